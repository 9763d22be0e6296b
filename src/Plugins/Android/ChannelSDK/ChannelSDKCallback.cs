using System.Globalization;
using System.Text;
using System.Text.Json;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Scenes;

/// <summary>
/// Receives the SDK's answers: the host sends them as engine messages to the scene object
/// "(channelsdk_callback)", which <see cref="InitCallback"/> creates. Each answer is logged and
/// raised through the callback slots of <see cref="ChannelSDKInterface.Instance"/>. Main thread.
/// </summary>
public sealed class ChannelSDKCallback : SceneBehaviour
{
    private const string CallbackObjectName = "(channelsdk_callback)";

    private static readonly object _lock = new();
    private static ChannelSDKCallback? _instance;

    /// <summary>
    /// Finds or creates the callback object (kept across scene loads) and returns its callback
    /// component; null when an object of that name exists without one. Main thread.
    /// </summary>
    public static ChannelSDKCallback? InitCallback()
    {
        EngineLog.Error("Callback->InitCallback");
        lock (_lock)
        {
            if (_instance is null || _instance.State == BehaviourState.Destroyed)
            {
                var found = SceneObject.FindByName(CallbackObjectName);
                if (found is null)
                {
                    var created = new SceneObject(CallbackObjectName);
                    _instance = created.AddBehaviour<ChannelSDKCallback>();
                    created.KeepAcrossSceneLoads();
                }
                else
                {
                    _instance = found.FindBehaviour<ChannelSDKCallback>();
                }
            }

            return _instance;
        }
    }

    /// <summary>A login result arrived: raises <see cref="ChannelSDKInterface.OnLoginSuc"/> with it, or logs a parse error.</summary>
    public void OnLoginSuc(string? jsonData)
    {
        EngineLog.Error("Callback->OnLoginSuc");
        var result = parseLoginResult(jsonData);
        if (result is null)
        {
            // The text goes to the log for diagnosis, but not the session token inside it.
            EngineLog.Error("The data parse error." + LoginTextRedaction.HideToken(jsonData));
            return;
        }

        ChannelSDKInterface.Instance.OnLoginSuc?.Invoke(result);
    }

    /// <summary>The player was logged out: raises <see cref="ChannelSDKInterface.OnLogout"/>.</summary>
    public void OnLogout()
    {
        EngineLog.Error("Callback->OnLogout");
        ChannelSDKInterface.Instance.OnLogout?.Invoke();
    }

    /// <summary>A payment went through; only logged; the game learns the outcome from its server.</summary>
    public void OnPaySuc(string? jsonData)
    {
        EngineLog.Error("Callback->OnPaySuc");
    }

    /// <summary>A result of another kind arrived: raises <see cref="ChannelSDKInterface.onResult"/> with the text as it came.</summary>
    public void onResult(string? jsonData)
    {
        EngineLog.Error("Callback->onResult");
        ChannelSDKInterface.Instance.onResult?.Invoke(jsonData);
    }

    /// <summary>
    /// Reads a login result, or null when it cannot be read: the text does not start with a
    /// well-formed JSON value (what follows that value is ignored), or the value is not an object,
    /// or "isSuc" is not a boolean word (true/false, or a string holding either in any case), or a
    /// text member holds an object, an array or a boolean. A null member
    /// counts as absent. A whole number keeps its digits as written, however long; another number
    /// becomes its shortest round-trip text.
    /// </summary>
    private static ChannelLoginResult? parseLoginResult(string? str)
    {
        if (str is null)
        {
            return null;
        }

        // Only the value the text starts with counts; whatever follows it is not read.
        JsonDocument? document;
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(str), new JsonReaderOptions { AllowMultipleValues = true });
            if (!JsonDocument.TryParseValue(ref reader, out document))
            {
                return null;
            }
        }
        catch (JsonException)
        {
            return null;
        }

        using (document)
        {
            try
            {
                return ReadLoginResult(document.RootElement);
            }
            catch (InvalidOperationException)
            {
                // A key or string that is not valid text (an escaped half of a surrogate pair, bytes
                // that are not UTF-8) parses but cannot be read: a text this reader cannot use.
                return null;
            }
        }
    }

    private static ChannelLoginResult? ReadLoginResult(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        var result = new ChannelLoginResult();
        if (Member(root, "isSuc") is { } isSuc)
        {
            if (!TryReadBooleanWord(isSuc, out var succeeded))
            {
                return null;
            }

            result.isSuc = succeeded;
        }

        var readable = TryReadText(root, "userID", out var userID)
            & TryReadText(root, "sdkUserID", out var sdkUserID)
            & TryReadText(root, "username", out var username)
            & TryReadText(root, "sdkUsername", out var sdkUsername)
            & TryReadText(root, "token", out var token);
        if (!readable)
        {
            return null;
        }

        result.userID = userID;
        result.sdkUserID = sdkUserID;
        result.username = username;
        result.sdkUsername = sdkUsername;
        result.token = token;
        return result;
    }

    // The member under that key (the last one when the key repeats), or null when absent or null.
    private static JsonElement? Member(JsonElement root, string key) =>
        root.TryGetProperty(key, out var value) && value.ValueKind != JsonValueKind.Null ? value : null;

    private static bool TryReadBooleanWord(JsonElement value, out bool result)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.True:
                result = true;
                return true;
            case JsonValueKind.False:
                result = false;
                return true;
            case JsonValueKind.String:
                var word = value.GetString();
                result = string.Equals(word, "true", StringComparison.OrdinalIgnoreCase);
                return result || string.Equals(word, "false", StringComparison.OrdinalIgnoreCase);
            default:
                result = false;
                return false;
        }
    }

    private static bool TryReadText(JsonElement root, string key, out string? text)
    {
        text = null;
        if (Member(root, key) is not { } value)
        {
            return true;
        }

        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                text = value.GetString();
                return true;
            case JsonValueKind.Number:
                var raw = value.GetRawText();
                text = raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0 || !value.TryGetDouble(out var number) || !double.IsFinite(number)
                    ? raw
                    : number.ToString("R", CultureInfo.InvariantCulture);
                return true;
            default:
                return false;
        }
    }
}
