/// <summary>
/// The game's way to the channel SDK: log in and out, pay, report role data, exit, call a free
/// SDK function and read the channel. Results come back through the callback slots, raised on
/// the main thread when the SDK answers; call <see cref="Init"/> first so the answers can arrive.
/// </summary>
public abstract class ChannelSDKInterface
{
    private static ChannelSDKInterface? _instance;

    /// <summary>Raised when the SDK reports a successful login, with the login result.</summary>
    public LoginSucHandler? OnLoginSuc;

    /// <summary>Raised when the SDK reports a logout.</summary>
    public LogoutHandler? OnLogout;

    /// <summary>Raised when the SDK reports a result of any other kind, with its text.</summary>
    public ResultHandler? onResult;

    /// <summary>Does nothing; implementations open their connection to the SDK.</summary>
    protected ChannelSDKInterface()
    {
    }

    /// <summary>A login result arrived.</summary>
    public delegate void LoginSucHandler(ChannelLoginResult data);

    /// <summary>The player was logged out.</summary>
    public delegate void LogoutHandler();

    /// <summary>A result of another kind arrived, as the SDK sent it.</summary>
    public delegate void ResultHandler(string? jsonData);

    /// <summary>
    /// The bridge of this build, created on first read over the host's SDK. Not locked: read it
    /// first on the main thread.
    /// </summary>
    /// <exception cref="Vellmark.Engine.HostBridge.HostBridgeException">The host's activity cannot be reached; the next read tries again.</exception>
    public static ChannelSDKInterface Instance => _instance ??= new SDKInterfaceAndroid();

    /// <summary>Creates the object the SDK's callbacks are addressed to. Main thread.</summary>
    public virtual void Init() => ChannelSDKCallback.InitCallback();

    /// <summary>Asks the SDK to log the player in; the result arrives through <see cref="OnLoginSuc"/>.</summary>
    public abstract void Login();

    /// <summary>Logs the player out when the SDK supports it; returns whether it does.</summary>
    public abstract bool Logout();

    /// <summary>Reports the player's role data to the SDK.</summary>
    public abstract void SubmitGameData(ChannelExtraGameData data);

    /// <summary>Hands the exit of the game to the SDK.</summary>
    public abstract void exit();

    /// <summary>Sends a payment request to the SDK.</summary>
    public abstract void Pay(ChannelPayParams data);

    /// <summary>Whether the SDK can log the player out.</summary>
    public abstract bool IsSupportLogout();

    /// <summary>Whether the SDK handles the exit of the game.</summary>
    public abstract bool IsSupportExit();

    /// <summary>Calls a function of the SDK that has no operation of its own, with its request text.</summary>
    public abstract void callSpecialFunc(string json);

    /// <summary>The identifier of the channel the game runs in.</summary>
    public abstract int GetCurrentChannelID();

    /// <summary>Forgets the bridge, so the next read of <see cref="Instance"/> creates one again; for tests.</summary>
    internal static void ForgetInstance() => _instance = null;
}
