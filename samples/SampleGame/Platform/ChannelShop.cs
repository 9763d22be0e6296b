using System.Globalization;
using System.Text.Json;
using Vellmark.Engine.Graphics;
using Vellmark.Engine.HostBridge;
using Vellmark.Engine.Input;
using Vellmark.Engine.Scenes;
using Vellmark.Utility;

namespace SampleGame.Services;

/// <summary>
/// A one-item shop: once the channel SDK has signed the player in, B sends a payment request for
/// the gem pack, and the line shows the SDK's answer. Without a channel SDK it shows nothing.
/// </summary>
public sealed class ChannelShop : SceneBehaviour
{
    /// <summary>The product identifier sent with the payment.</summary>
    public string productId = "gems.100";

    /// <summary>The product name shown and sent.</summary>
    public string productName = "100 Gems";

    /// <summary>The price in the channel's smallest currency unit.</summary>
    public int price = 600;

    private ChannelSDKInterface? _channel;
    private string? _player;
    private int _orders;

    /// <summary>The shop line as the game shows it; empty while nobody is signed in.</summary>
    public string Status { get; private set; } = "";

    /// <summary>The order identifier of the last confirmed purchase, or null.</summary>
    public string? LastConfirmedOrder { get; private set; }

    /// <inheritdoc />
    protected override void OnStart()
    {
        try
        {
            _channel = ChannelSDKInterface.Instance;
        }
        catch (HostBridgeException)
        {
            return;
        }

        _channel.OnLoginSuc += OnLoggedIn;
        _channel.OnLogout += OnLoggedOut;
        _channel.onResult += OnResult;
        _channel.Init();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (_channel is not null && _player is not null && Keyboard.WasPressed(Key.B))
        {
            Buy(_channel, _player);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        if (_channel is not null)
        {
            _channel.OnLoginSuc -= OnLoggedIn;
            _channel.OnLogout -= OnLoggedOut;
            _channel.onResult -= OnResult;
        }
    }

    private void Buy(ChannelSDKInterface channel, string player)
    {
        var orderId = "order-" + (++_orders).ToString(CultureInfo.InvariantCulture);
        channel.Pay(new ChannelPayParams
        {
            orderID = orderId,
            productId = productId,
            productName = productName,
            price = price,
            buyNum = 1,
            roleName = player,
        });
        Status = $"Buying {productName} ({orderId})...";
        VmkDebug.Trace(VmkDebug.Category.GameNetworking, "Payment requested for " + orderId);
    }

    private void OnLoggedIn(ChannelLoginResult result)
    {
        if (result.isSuc)
        {
            _player = result.username ?? result.userID ?? "player";
            Status = $"B buy {productName}";
        }
    }

    private void OnLoggedOut()
    {
        _player = null;
        Status = "";
    }

    // The SDK answers a payment with {"type":"pay","isSuc":...,"orderID":...}; other results are not the shop's.
    private void OnResult(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var type) || !type.ValueEquals("pay"))
            {
                return;
            }

            var paid = root.TryGetProperty("isSuc", out var isSuc) && isSuc.ValueKind == JsonValueKind.True;
            var order = root.TryGetProperty("orderID", out var id) && id.ValueKind == JsonValueKind.String ? id.GetString() : null;
            if (paid && order is not null)
            {
                LastConfirmedOrder = order;
                Status = $"{productName} bought ({order})";
                VmkDebug.Trace(VmkDebug.Category.GameNetworking, "Payment confirmed for " + order);
            }
            else
            {
                Status = "The purchase was refused.";
                VmkDebug.Warning(VmkDebug.Category.GameNetworking, "Payment refused");
            }
        }
        catch (JsonException)
        {
            VmkDebug.Warning(VmkDebug.Category.GameNetworking, "The channel SDK sent a result that is not JSON");
        }
    }
}
