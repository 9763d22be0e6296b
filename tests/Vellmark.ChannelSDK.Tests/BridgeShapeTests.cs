/*
 * Reads the bridge's types by reflection and compares names, types, access and order with literal
 * lists. A renamed member, a field turned into a property or a moved method therefore fails here
 * even if everything else still compiles. The tests create no bridge and make no host call, so the
 * class does without ChannelTestBase.
 */
using System.Reflection;

namespace Vellmark.ChannelSDK.Tests;

/// <summary>
/// The members game code built elsewhere binds to by name and kind: the callback slots are fields it
/// assigns and adds to, and the virtual operations keep their order.
/// </summary>
public sealed class BridgeShapeTests
{
    /// <summary>
    /// DeclaredOnly leaves inherited members out: a field moved to a base class is no longer found,
    /// and the virtual methods of object are not listed unless the type overrides them.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// A slot declared with the event keyword would fail its row, because the compiler makes the
    /// field behind an event private, while the first three rows ask for a public one.
    /// </summary>
    [Theory]
    [InlineData(typeof(ChannelSDKInterface), "OnLoginSuc", typeof(ChannelSDKInterface.LoginSucHandler), true, false)]
    [InlineData(typeof(ChannelSDKInterface), "OnLogout", typeof(ChannelSDKInterface.LogoutHandler), true, false)]
    [InlineData(typeof(ChannelSDKInterface), "onResult", typeof(ChannelSDKInterface.ResultHandler), true, false)]
    [InlineData(typeof(ChannelSDKInterface), "_instance", typeof(ChannelSDKInterface), false, true)]
    [InlineData(typeof(ChannelSDKCallback), "_instance", typeof(ChannelSDKCallback), false, true)]
    [InlineData(typeof(ChannelSDKCallback), "_lock", typeof(object), false, true)]
    public void TheBridgeKeepsItsStateInFieldsOfTheseKinds(Type owner, string name, Type fieldType, bool isPublic, bool isStatic)
    {
        var field = owner.GetField(name, Declared);

        Assert.NotNull(field);
        Assert.Equal(fieldType, field.FieldType);
        Assert.Equal(isPublic, field.IsPublic);
        // IsPublic being false would also fit an internal or protected field; IsPrivate rules
        // those out.
        Assert.Equal(!isPublic, field.IsPrivate);
        Assert.Equal(isStatic, field.IsStatic);
    }

    [Fact]
    public void TheVirtualOperationsAreDeclaredInSlotOrder()
    {
        // GetMethods promises no order, so the methods are sorted by metadata token, which follows
        // their order in the source. Static and non-virtual methods drop out through the IsVirtual
        // filter.
        var virtuals = typeof(ChannelSDKInterface).GetMethods(Declared)
            .Where(method => method.IsVirtual)
            .OrderBy(method => method.MetadataToken)
            .Select(method => method.Name);

        Assert.Equal(
            ["Init", "Login", "Logout", "SubmitGameData", "exit", "Pay", "IsSupportLogout", "IsSupportExit", "callSpecialFunc", "GetCurrentChannelID"],
            virtuals);
    }

    /// <summary>
    /// The comparison is case-sensitive and the spellings differ between records: serverId and
    /// roleId in a payment, serverID and roleID in the role data. For these two records the order
    /// is also that of the keys in the JSON that RequestJsonTests expects.
    /// </summary>
    [Theory]
    [InlineData(typeof(ChannelPayParams), "orderID productId productName productDesc price buyNum coinNum serverId serverName roleId roleName roleLevel payNotifyUrl vip extension")]
    [InlineData(typeof(ChannelExtraGameData), "dataType roleID roleName roleLevel serverID serverName moneyNum roleCreateTime roleLevelUpTime")]
    [InlineData(typeof(ChannelLoginResult), "isSuc userID sdkUserID username sdkUsername token")]
    public void TheRecordsHoldPublicReadWritePropertiesInDeclarationOrder(Type record, string names)
    {
        var properties = record.GetProperties(BindingFlags.Public | BindingFlags.Instance).OrderBy(property => property.MetadataToken).ToList();

        Assert.Equal(names.Split(' '), properties.Select(property => property.Name));
        Assert.All(properties, property => Assert.True(property.GetMethod?.IsPublic == true && property.SetMethod?.IsPublic == true, property.Name));
        // Constants such as TYPE_LEVEL_UP are static, so they do not count as instance fields
        // here.
        Assert.Empty(record.GetFields(BindingFlags.Public | BindingFlags.Instance));
        Assert.NotNull(record.GetConstructor(Type.EmptyTypes));
    }
}
