/// <summary>The result of a login, read from the SDK's JSON; a member the SDK left out stays absent.</summary>
public class ChannelLoginResult
{
    /// <summary>Whether the login succeeded.</summary>
    public bool isSuc { get; set; }

    /// <summary>The player's identifier in the game's account system.</summary>
    public string? userID { get; set; }

    /// <summary>The player's identifier in the channel's account system.</summary>
    public string? sdkUserID { get; set; }

    /// <summary>The player's name in the game's account system.</summary>
    public string? username { get; set; }

    /// <summary>The player's name in the channel's account system.</summary>
    public string? sdkUsername { get; set; }

    /// <summary>The session token the game's server checks with the channel.</summary>
    public string? token { get; set; }
}
