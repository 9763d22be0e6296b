/// <summary>Role data reported to the SDK, sent as JSON with these members in this order.</summary>
public class ChannelExtraGameData
{
    /// <summary>The player selected a server.</summary>
    public const int TYPE_SELECT_SERVER = 1;

    /// <summary>The player created a role.</summary>
    public const int TYPE_CREATE_ROLE = 2;

    /// <summary>The player entered the game.</summary>
    public const int TYPE_ENTER_GAME = 3;

    /// <summary>The role levelled up.</summary>
    public const int TYPE_LEVEL_UP = 4;

    /// <summary>The player left the game.</summary>
    public const int TYPE_EXIT_GAME = 5;

    /// <summary>What happened, usually one of the TYPE_ constants; sent as it is, unchecked.</summary>
    public int dataType { get; set; }

    /// <summary>The role identifier.</summary>
    public string? roleID { get; set; }

    /// <summary>The role name.</summary>
    public string? roleName { get; set; }

    /// <summary>The role level, as text.</summary>
    public string? roleLevel { get; set; }

    /// <summary>The server identifier, as a number.</summary>
    public int serverID { get; set; }

    /// <summary>The server name.</summary>
    public string? serverName { get; set; }

    /// <summary>The role's money.</summary>
    public int moneyNum { get; set; }

    /// <summary>When the role was created.</summary>
    public string? roleCreateTime { get; set; }

    /// <summary>When the role last levelled up.</summary>
    public string? roleLevelUpTime { get; set; }
}
