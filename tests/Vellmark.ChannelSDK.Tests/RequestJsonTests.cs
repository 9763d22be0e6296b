/*
 * Pins the exact text that SDKInterfaceAndroid hands to the channel activity for role data and for
 * payments. Each theory row pairs a request object with its whole expected JSON; the test sends
 * the object through a new bridge and compares it with the calls recorded in the inherited
 * Activity. Because whole strings are compared, key order, nulls and escaping all count. The last
 * test covers null requests.
 */
namespace Vellmark.ChannelSDK.Tests;

[Collection(ChannelCollection.Name)]
public sealed class RequestJsonTests : ChannelTestBase
{
    /// <summary>
    /// Unset strings go out as null and unset numbers as 0, so the first row still holds every key.
    /// </summary>
    public static TheoryData<ChannelExtraGameData, string> RoleData => new()
    {
        {
            new ChannelExtraGameData(),
            """{"dataType":0,"roleID":null,"roleName":null,"roleLevel":null,"serverID":0,"serverName":null,"moneyNum":0,"roleCreateTime":null,"roleLevelUpTime":null}"""
        },
        {
            new ChannelExtraGameData
            {
                dataType = 9,
                roleID = "r\t1",
                roleName = "勇者\v😀",
                roleLevel = "-3",
                serverID = -7,
                serverName = "a/b \"q\" \\ \b\f\n\r\u0001\u007f~ ",
                moneyNum = int.MinValue,
                roleCreateTime = "é",
                roleLevelUpTime = string.Empty,
            },
            """{"dataType":9,"roleID":"r\t1","roleName":"\u52c7\u8005\u000b\ud83d\ude00","roleLevel":"-3","serverID":-7,"serverName":"a/b \"q\" \\ \b\f\n\r\u0001\u007f~ ","moneyNum":-2147483648,"roleCreateTime":"\u00e9","roleLevelUpTime":""}"""
        },
        {
            new ChannelExtraGameData { dataType = ChannelExtraGameData.TYPE_LEVEL_UP, serverID = int.MaxValue, moneyNum = 0 },
            """{"dataType":4,"roleID":null,"roleName":null,"roleLevel":null,"serverID":2147483647,"serverName":null,"moneyNum":0,"roleCreateTime":null,"roleLevelUpTime":null}"""
        },
    };

    /// <summary>
    /// Unlike in the role data, roleLevel is a number here, so its default is 0 and not null.
    /// </summary>
    public static TheoryData<ChannelPayParams, string> Payments => new()
    {
        {
            new ChannelPayParams(),
            """{"orderID":null,"productId":null,"productName":null,"productDesc":null,"price":0,"buyNum":0,"coinNum":0,"serverId":null,"serverName":null,"roleId":null,"roleName":null,"roleLevel":0,"payNotifyUrl":null,"vip":null,"extension":null}"""
        },
        {
            new ChannelPayParams
            {
                // The extension is itself JSON but travels as an escaped string, not as a nested
                // object. The & and = of the URL stay bare.
                orderID = "o-1",
                productId = "gem.100",
                productName = "100 Gems",
                productDesc = "Shiny\n",
                price = 600,
                buyNum = 1,
                coinNum = -5,
                serverId = "s1",
                serverName = "Ünder",
                roleId = "r9",
                roleName = "Ann",
                roleLevel = 12,
                payNotifyUrl = "https://pay.example/notify?a=1&b=2",
                vip = "3",
                extension = "{\"k\":1}",
            },
            """{"orderID":"o-1","productId":"gem.100","productName":"100 Gems","productDesc":"Shiny\n","price":600,"buyNum":1,"coinNum":-5,"serverId":"s1","serverName":"\u00dcnder","roleId":"r9","roleName":"Ann","roleLevel":12,"payNotifyUrl":"https://pay.example/notify?a=1&b=2","vip":"3","extension":"{\"k\":1}"}"""
        },
    };

    [Theory]
    [MemberData(nameof(RoleData))]
    public void RoleDataIsSentInItsExactForm(ChannelExtraGameData data, string expected)
    {
        new SDKInterfaceAndroid().SubmitGameData(data);

        // Comparing the whole list also fails the test on a second call.
        Assert.Equal(["submitExtraData " + expected], Activity.Calls);
    }

    [Theory]
    [MemberData(nameof(Payments))]
    public void PaymentsAreSentInTheirExactForm(ChannelPayParams data, string expected)
    {
        new SDKInterfaceAndroid().Pay(data);

        Assert.Equal(["pay " + expected], Activity.Calls);
    }

    [Fact]
    public void AMissingRecordIsAnArgumentFailureAndNothingIsSent()
    {
        var bridge = new SDKInterfaceAndroid();

        Assert.Throws<ArgumentNullException>(() => bridge.SubmitGameData(null!));
        Assert.Throws<ArgumentNullException>(() => bridge.Pay(null!));
        // Checked after both throws, so the null check must come before the activity is called.
        Assert.Empty(Activity.Calls);
    }
}
