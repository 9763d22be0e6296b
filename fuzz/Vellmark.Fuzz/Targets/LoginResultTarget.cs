using System.Reflection;
using System.Text;

namespace Vellmark.Fuzz.Targets;

/// <summary>
/// The channel SDK's login-result reader (ChannelSDKCallback's parse, reached by reflection since
/// it is private to the callback). The only answer for a text it cannot use is no record; it must
/// never fail, since it runs inside the engine's message delivery.
/// </summary>
internal static class LoginResultTarget
{
    private static readonly Func<string?, ChannelLoginResult?> s_parse = typeof(ChannelSDKCallback)
        .GetMethod("parseLoginResult", BindingFlags.NonPublic | BindingFlags.Static)!
        .CreateDelegate<Func<string?, ChannelLoginResult?>>();

    public static FuzzTarget Create() => new()
    {
        Name = "login-result",
        Reads = "channel-SDK login result JSON: ChannelSDKCallback's parse",
        Seeds =
        [
            "{\"isSuc\":true,\"userID\":\"42\",\"sdkUserID\":\"s-1\",\"username\":\"ann\",\"sdkUsername\":\"ann@sdk\",\"token\":\"t0k\"}"u8.ToArray(),
            "{\"isSuc\":\"TRUE\"}"u8.ToArray(),
            "{\"userID\":42,\"token\":null}"u8.ToArray(),
            "null"u8.ToArray(),
            [],
        ],
        Shape = InputShape.Json,
        Run = Run,
        IsExpected = Expect.Nothing,
    };

    private static void Run(byte[] input) => _ = s_parse(Encoding.UTF8.GetString(input));
}
