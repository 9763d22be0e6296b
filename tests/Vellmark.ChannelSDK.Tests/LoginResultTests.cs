/*
 * Passes login texts straight to ChannelSDKCallback.OnLoginSuc and checks what the game sees. A
 * readable text must reach the OnLoginSuc handlers as a record, which Describe flattens into one
 * line for comparison. An unreadable one must reach no handler and add a parse error holding the
 * text, with its token masked. Errors also holds the trace line of each callback call, so the
 * expected lists include those.
 */
namespace Vellmark.ChannelSDK.Tests;

[Collection(ChannelCollection.Name)]
public sealed class LoginResultTests : ChannelTestBase
{
    private const string ParseError = "The data parse error.";

    /// <summary>
    /// Expected columns are isSuc, userID, sdkUserID, username, sdkUsername and token, with "-" for
    /// null. The rows show the conversions: isSuc may be text in any case, numbers become text
    /// (1.50 gives "1.5", and a 30-digit integer keeps its digits), the last of two equal keys
    /// wins, and a missing isSuc is false.
    /// </summary>
    public static TheoryData<string, string> Readable => new()
    {
        {
            """{"isSuc":true,"userID":"u1","sdkUserID":"s1","username":"Ann","sdkUsername":"ann\u00e9","token":"t0k"}""",
            "True|u1|s1|Ann|anné|t0k"
        },
        { """{"isSuc":true,"userID":"u1","username":"Ann"}""", "True|u1|-|Ann|-|-" },
        { """{"isSuc":"TRUE"}""", "True|-|-|-|-|-" },
        { """{"isSuc":"False","userID":"x"}""", "False|x|-|-|-|-" },
        { """{"userID":42,"sdkUserID":-7,"token":1.50}""", "False|42|-7|-|-|1.5" },
        { """{"userID":123456789012345678901234567890}""", "False|123456789012345678901234567890|-|-|-|-" },
        { """{"isSuc":null,"userID":null,"extra":[1,{}]}""", "False|-|-|-|-|-" },
        { """ {"userID":"a","userID":"b"} """, "False|b|-|-|-|-" },
        { "{}", "False|-|-|-|-|-" },
        { """{"isSuc":true,"userID":"u"} trailing {""", "True|u|-|-|-|-" }, // only the leading value is read
        { "{\"userID\":\"u\"}\0", "False|u|-|-|-|-" },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void TheHandlerSeesTheParsedRecord(string json, string expected)
    {
        var seen = new List<ChannelLoginResult>();
        ChannelSDKInterface.Instance.OnLoginSuc += seen.Add;
        // Adds a record of its own, so the count and order below prove that both handlers ran, in
        // the order they subscribed.
        ChannelSDKInterface.Instance.OnLoginSuc += _ => seen.Add(new ChannelLoginResult { userID = "second" });

        var callback = ChannelSDKCallback.InitCallback()!;
        callback.OnLoginSuc(json);

        Assert.Equal(2, seen.Count);
        Assert.Equal(expected, Describe(seen[0]));
        Assert.Equal("second", seen[1].userID);
        Assert.Equal(["Callback->InitCallback", "Callback->OnLoginSuc"], Errors);
    }

    /// <summary>
    /// The conversions have limits: "yes" and 1 are no booleans, and an object or false is no text.
    /// One bad field rejects the whole record, even when the others are readable.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("   ")]
    [InlineData("[{\"isSuc\":true}]")]
    [InlineData("\"isSuc\"")]
    [InlineData("{\"isSuc\":true")]
    [InlineData("{\"isSuc\":\"yes\"}")]
    [InlineData("{\"isSuc\":1}")]
    [InlineData("{\"isSuc\":true,\"userID\":{\"id\":1}}")]
    [InlineData("{\"token\":false}")]
    [InlineData("{\"userID\":\"ok\",\"username\":\"\\udc00x\"}")] // an escaped half of a surrogate pair is no text
    [InlineData("{\"isSuc\":\"\\ud800\"}")]
    [InlineData(null)]
    public void AnUnreadableResultIsAParseErrorWithTheTextAndNoHandlerRuns(string? json)
    {
        var called = false;
        ChannelSDKInterface.Instance.OnLoginSuc += _ => called = true;

        ChannelSDKCallback.InitCallback()!.OnLoginSuc(json);

        Assert.False(called);
        // The trace line precedes the parse error, so it is written even for a text that can't be
        // read. For null, the concatenation leaves just the bare message.
        Assert.Equal(["Callback->InitCallback", "Callback->OnLoginSuc", ParseError + json], Errors);
    }

    /// <summary>
    /// Each text is unreadable for a reason outside its token. The mask must run past an escaped
    /// quote, keep the spacing around the colon, and cover a token whose closing quote is missing.
    /// </summary>
    [Theory]
    [InlineData("""{"isSuc":"yes","token":"s3cr\"et"}""", """{"isSuc":"yes","token":"***"}""")]
    [InlineData("""{"token" : "abc", "userID":[1]}""", """{"token" : "***", "userID":[1]}""")]
    [InlineData("{\"isSuc\":true,\"token\":\"cut-of", "{\"isSuc\":true,\"token\":\"***")]
    public void TheParseErrorLineHidesTheToken(string json, string logged)
    {
        ChannelSDKCallback.InitCallback()!.OnLoginSuc(json);

        Assert.Equal(ParseError + logged, Errors[^1]);
    }

    /// <summary>
    /// With no subscriber the event is null, so the call has to finish without throwing and without
    /// a parse error.
    /// </summary>
    [Fact]
    public void ALoginWithoutHandlersIsOnlyLogged()
    {
        ChannelSDKCallback.InitCallback()!.OnLoginSuc("""{"isSuc":true}""");

        Assert.Equal(["Callback->InitCallback", "Callback->OnLoginSuc"], Errors);
    }

    /// <summary>
    /// "-" stands for null only; an empty string would leave its column blank, so the two stay
    /// distinct.
    /// </summary>
    private static string Describe(ChannelLoginResult r) =>
        string.Join('|', r.isSuc, r.userID ?? "-", r.sdkUserID ?? "-", r.username ?? "-", r.sdkUsername ?? "-", r.token ?? "-");
}
