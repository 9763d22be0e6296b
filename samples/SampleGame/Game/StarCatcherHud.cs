using System.Globalization;
using SampleGame.Services;
using Vellmark.Engine.Graphics;
using Vellmark.Engine.Scenes;

namespace SampleGame.Play;

/// <summary>
/// The heads-up display, on a late object of the scene so it is drawn over the game (only the
/// update banner, which sits in the band's right half, comes after it): a band across the top with the score, best score, level and lives on the left, the player and the
/// shop below them, the resource version and the keys on the right; the game-over lines centred.
/// </summary>
public sealed class StarCatcherHud : SceneBehaviour
{
    /// <summary>The height of the band; the trace overlay opens below it.</summary>
    public const float BandHeight = 128f;

    private const float Margin = 20f;
    private const float LifeIconWidth = 36f;
    private const float LifeIconHeight = 14f;
    private const string Keys = "Left/Right move   R restart   B buy gems   F1 trace";

    private StarCatcher? _game;
    private ChannelLogin? _channel;
    private ChannelShop? _shop;

    /// <inheritdoc />
    protected override void OnStart()
    {
        _game = SceneObject.FindByName("Game")?.FindBehaviour<StarCatcher>();
        _channel = SceneObject.FindByName("Channel")?.FindBehaviour<ChannelLogin>();
        _shop = SceneObject.FindByName("Shop")?.FindBehaviour<ChannelShop>();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (_game is null)
        {
            return;
        }

        Canvas.DrawRectangle(0, 0, Canvas.ViewWidth, BandHeight, Palette.ToDraw(Palette.Night, 0.55f));
        DrawLeftColumn(_game);
        DrawRightColumn(_game);
        if (_game.IsGameOver)
        {
            DrawGameOver(_game);
        }
    }

    private void DrawLeftColumn(StarCatcher game)
    {
        Canvas.DrawText(Text($"Score {game.Score}"), Margin, 16, (int)(28 * game.ScoreScale), Palette.ToDraw(Palette.Gold));
        var line = Text($"Best {game.Best}   Level {game.Level}   Lives");
        Canvas.DrawText(line, Margin, 52, 20, Palette.ToDraw(Palette.Mist));
        DrawLives(game, Margin + Canvas.MeasureText(line, 20) + 12, 55);
        if (_channel is not null)
        {
            Canvas.DrawText(_channel.Status, Margin, 82, 16, Palette.ToDraw(_channel.PlayerName is null ? Palette.Mist : Palette.Gold));
        }

        if (_shop is { Status.Length: > 0 })
        {
            Canvas.DrawText(_shop.Status, Margin, 104, 16, Palette.ToDraw(_shop.LastConfirmedOrder is null ? Palette.Mist : Palette.Gold));
        }
    }

    // One paddle per life left, and an outline for each life lost.
    private static void DrawLives(StarCatcher game, float x, float y)
    {
        for (var i = 0; i < game.StartingLives; i++)
        {
            var left = x + (i * (LifeIconWidth + 6));
            if (i >= game.Lives)
            {
                Canvas.DrawRectangle(left, y, LifeIconWidth, LifeIconHeight, Palette.ToDraw(Palette.Mist, 0.25f));
            }
            else if (game.PlayerImage is { } image)
            {
                Canvas.DrawTexture(image, left, y, LifeIconWidth, LifeIconHeight, Color4.White);
            }
            else
            {
                Canvas.DrawRectangle(left, y, LifeIconWidth, LifeIconHeight, Palette.ToDraw(Palette.Mist));
            }
        }
    }

    private static void DrawRightColumn(StarCatcher game)
    {
        var version = "Resource version " + game.ShownVersion;
        Canvas.DrawText(version, Canvas.ViewWidth - Margin - Canvas.MeasureText(version, 16), 16, 16, Palette.ToDraw(Palette.Mist));
        Canvas.DrawText(Keys, Canvas.ViewWidth - Margin - Canvas.MeasureText(Keys, 16), 38, 16, Palette.ToDraw(Palette.Mist, 0.8f));
    }

    private static void DrawGameOver(StarCatcher game)
    {
        var centreX = Canvas.ViewWidth / 2f;
        var centreY = Canvas.ViewHeight / 2f;
        Canvas.DrawTextCentred("GAME OVER", centreX, centreY - 48, 48, Palette.ToDraw(Palette.Alarm));
        Canvas.DrawTextCentred(Text($"Score {game.Score}  -  press R to play again"), centreX, centreY + 16, 22, Palette.ToDraw(Palette.Gold));
    }

    private static string Text(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
