using Vellmark.Engine;
using Vellmark.Engine.Graphics;
using Vellmark.Engine.Scenes;

namespace SampleGame.Services;

/// <summary>
/// Tells the player, for a few seconds just below the score band, when this start did not run the
/// update that was in force (its proof no longer held, it failed its trial, a file was damaged)
/// and which version runs instead. Shows nothing when the start ran what was in force.
/// </summary>
public sealed class FallbackNotice : SceneBehaviour
{
    /// <summary>How long the notice stays, in seconds.</summary>
    public float seconds = 6;

    private const int Top = 136;

    private string? _text;
    private double _until;

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (HotUpdateManifestState.Fallback is not { } fallback)
        {
            return;
        }

        _text = $"Update {fallback.LeftVersion} {Why(fallback.Reason)}: playing {fallback.RunVersion}.";
        _until = EngineRuntime.TimeSinceStart + seconds;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (_text is null || EngineRuntime.TimeSinceStart > _until)
        {
            return;
        }

        // Below the HUD's band, above where stars fall into reach: the score and the paddle stay in view.
        Canvas.DrawRectangle(0, Top, Canvas.ViewWidth, 36, new Color4(70, 40, 10, 220));
        Canvas.DrawText(_text, 16, Top + 9, 18, Color4.White);
    }

    // Short words for the player; the log holds the whole reason.
    private static string Why(ContentRefusal reason) => reason switch
    {
        ContentRefusal.TrialSpent => "did not start well and was set aside",
        ContentRefusal.Invalid => "is damaged on this device",
        ContentRefusal.BelowHighestAccepted => "is older than one this device accepted",
        ContentRefusal.Rejected => "was set aside earlier",
        _ => "could not be verified",
    };
}
