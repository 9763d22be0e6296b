using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vellmark.Engine;
using Vellmark.Engine.HostBridge;
using Vellmark.Engine.Logging;

namespace Vellmark.LocalChannelSDK;

/// <summary>
/// The host's game activity on the desktop, with the channel SDK's methods under the names the
/// game calls. It logs in one local player, confirms every well-formed payment, records role
/// data, and answers the way a channel SDK does: later, from another thread, as engine messages
/// to the game's callback object. Methods may be called from any thread.
/// </summary>
public sealed class LocalChannelActivity
{
    private const string CallbackObject = "(channelsdk_callback)";

    private readonly Lock _lock = new();
    private readonly List<string> _roleData = [];
    private readonly List<string> _payments = [];
    private int _transactions;

    /// <summary>The local player's name, sent as both user names of the login result.</summary>
    public string PlayerName { get; init; } = "Local Player";

    /// <summary>How long a login or a payment takes to be answered.</summary>
    public TimeSpan AnswerDelay { get; init; } = TimeSpan.FromMilliseconds(400);

    /// <summary>The channel identifier reported to the game.</summary>
    public int ChannelId { get; init; } = 1;

    /// <summary>Whether the player is logged in.</summary>
    public bool IsLoggedIn
    {
        get
        {
            lock (_lock)
            {
                return field;
            }
        }

        private set
        {
            lock (_lock)
            {
                field = value;
            }
        }
    }

    /// <summary>The role-data texts received, oldest first.</summary>
    public IReadOnlyList<string> SubmittedRoleData
    {
        get
        {
            lock (_lock)
            {
                return _roleData.ToArray();
            }
        }
    }

    /// <summary>The payment requests received, oldest first, well-formed or not.</summary>
    public IReadOnlyList<string> PaymentRequests
    {
        get
        {
            lock (_lock)
            {
                return _payments.ToArray();
            }
        }
    }

    /// <summary>Logs the local player in; OnLoginSuc follows after <see cref="AnswerDelay"/>.</summary>
    public void login()
    {
        EngineLog.Info($"Local channel SDK: logging in {PlayerName}.");
        var userId = "local-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(PlayerName)).AsSpan(0, 4));
        var result = new JsonObject
        {
            ["isSuc"] = true,
            ["userID"] = userId,
            ["sdkUserID"] = "sdk-" + userId,
            ["username"] = PlayerName,
            ["sdkUsername"] = PlayerName,
            ["token"] = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
        };
        AnswerLater(() =>
        {
            IsLoggedIn = true;
            EngineMessages.Send(CallbackObject, "OnLoginSuc", result.ToJsonString());
        });
    }

    /// <summary>Logs the player out; OnLogout follows in the next frame.</summary>
    public void logout()
    {
        EngineLog.Info("Local channel SDK: logging out.");
        IsLoggedIn = false;
        EngineMessages.Send(CallbackObject, "OnLogout", string.Empty);
    }

    /// <summary>Takes a payment request: one with an "orderID" is confirmed (OnPaySuc, then onResult), any other is refused through onResult.</summary>
    public void pay(string? json)
    {
        lock (_lock)
        {
            _payments.Add(json ?? "null");
        }

        if (ReadObject(json) is not { } request || Text(request, "orderID") is not { } orderId)
        {
            EngineLog.Warning("Local channel SDK: a payment request without an order was refused.");
            var refusal = Result("pay", false, "The payment request is not a JSON object with an orderID.");
            AnswerLater(() => EngineMessages.Send(CallbackObject, "onResult", refusal.ToJsonString()));
            return;
        }

        var transaction = "local-txn-" + Interlocked.Increment(ref _transactions).ToString(CultureInfo.InvariantCulture);
        EngineLog.Info($"Local channel SDK: confirming order {orderId} as {transaction}.");
        var paid = new JsonObject
        {
            ["isSuc"] = true,
            ["orderID"] = orderId,
            ["productId"] = Text(request, "productId"),
            ["price"] = Number(request, "price"),
            ["buyNum"] = Number(request, "buyNum"),
            ["transactionID"] = transaction,
        };
        var result = Result("pay", true, "Paid.");
        result["orderID"] = orderId;
        AnswerLater(() =>
        {
            EngineMessages.Send(CallbackObject, "OnPaySuc", paid.ToJsonString());
            EngineMessages.Send(CallbackObject, "onResult", result.ToJsonString());
        });
    }

    /// <summary>Records role data; onResult tells whether it was a JSON object.</summary>
    public void submitExtraData(string? json)
    {
        var accepted = ReadObject(json) is not null;
        if (accepted)
        {
            lock (_lock)
            {
                _roleData.Add(json!);
            }
        }

        EngineMessages.Send(CallbackObject, "onResult", Result("submitExtraData", accepted, accepted ? "Recorded." : "The role data is not a JSON object.").ToJsonString());
    }

    /// <summary>Ends the game: the engine quits with exit code 0 after the next frame.</summary>
    public void exit()
    {
        EngineLog.Info("Local channel SDK: the game exits.");
        EngineRuntime.Post(() => EngineRuntime.RequestQuit(0));
    }

    /// <summary>Logout is supported.</summary>
    public bool isSupportLogout() => true;

    /// <summary>Exit is supported.</summary>
    public bool isSupportExit() => true;

    /// <summary>The channel identifier, <see cref="ChannelId"/>.</summary>
    public int getCurrChannel() => ChannelId;

    /// <summary>Answers through onResult with the request unchanged.</summary>
    public void callSpecialFunc(string? json) => EngineMessages.Send(CallbackObject, "onResult", json);

    private static JsonObject Result(string type, bool succeeded, string message) =>
        new() { ["type"] = type, ["isSuc"] = succeeded, ["message"] = message };

    private static JsonObject? ReadObject(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return null;
        }

        try
        {
            return JsonNode.Parse(json) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Text(JsonObject request, string key) =>
        request[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    private static int Number(JsonObject request, string key) =>
        request[key] is JsonValue value && value.TryGetValue<int>(out var number) ? number : 0;

    // Answers from the thread pool after the delay, as an SDK answering from its own thread does.
    private void AnswerLater(Action answer)
    {
        _ = Task.Run(async () =>
        {
            await Task.Delay(AnswerDelay).ConfigureAwait(false);
            answer();
        });
    }
}
