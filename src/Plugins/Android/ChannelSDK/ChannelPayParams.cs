/// <summary>A payment request, sent to the SDK as JSON with these members in this order.</summary>
public class ChannelPayParams
{
    /// <summary>The game's order identifier.</summary>
    public string? orderID { get; set; }

    /// <summary>The product identifier.</summary>
    public string? productId { get; set; }

    /// <summary>The product name.</summary>
    public string? productName { get; set; }

    /// <summary>The product description.</summary>
    public string? productDesc { get; set; }

    /// <summary>The price, in the channel's smallest currency unit.</summary>
    public int price { get; set; }

    /// <summary>How many are bought.</summary>
    public int buyNum { get; set; }

    /// <summary>The in-game coins the player has.</summary>
    public int coinNum { get; set; }

    /// <summary>The server identifier, as text.</summary>
    public string? serverId { get; set; }

    /// <summary>The server name.</summary>
    public string? serverName { get; set; }

    /// <summary>The role identifier.</summary>
    public string? roleId { get; set; }

    /// <summary>The role name.</summary>
    public string? roleName { get; set; }

    /// <summary>The role level, as a number.</summary>
    public int roleLevel { get; set; }

    /// <summary>Where the channel reports the payment to the game's server.</summary>
    public string? payNotifyUrl { get; set; }

    /// <summary>The player's VIP level.</summary>
    public string? vip { get; set; }

    /// <summary>Free text passed through to the payment notice.</summary>
    public string? extension { get; set; }
}
