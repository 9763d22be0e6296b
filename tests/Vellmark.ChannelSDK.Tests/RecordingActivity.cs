/*
 * Lets a test read back, in order, what the bridge asked of the host; the bridge finds these
 * methods by name and signature, so both must stay as they are.
 */
namespace Vellmark.ChannelSDK.Tests;

/// <summary>A host activity with the SDK's methods that records each call and its text argument.</summary>
public sealed class RecordingActivity
{
    public List<string> Calls { get; } = [];

    /// <summary>
    /// False until a test sets it, so by default Logout stops after its support query.
    /// </summary>
    public bool SupportsLogout { get; set; }

    public void login() => Calls.Add("login");

    public void logout() => Calls.Add("logout");

    public void submitExtraData(string json) => Calls.Add("submitExtraData " + json);

    public void exit() => Calls.Add("exit");

    public void pay(string json) => Calls.Add("pay " + json);

    public void callSpecialFunc(string json) => Calls.Add("callSpecialFunc " + json);

    public bool isSupportLogout()
    {
        Calls.Add("isSupportLogout");
        return SupportsLogout;
    }

    public bool isSupportExit()
    {
        Calls.Add("isSupportExit");
        return true;
    }

    public int getCurrChannel()
    {
        Calls.Add("getCurrChannel");
        return 27;
    }
}
