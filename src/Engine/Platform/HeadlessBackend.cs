using Vellmark.Engine.Graphics;
using Vellmark.Engine.Input;

namespace Vellmark.Engine.Platform;

/// <summary>
/// A backend without a window for tests and automation. The view has a fixed size; each frame's
/// draw calls are kept until the next frame renders so a test can look at them; keys are down
/// only when a test presses them.
/// </summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    /// <summary>The frame rate of a headless run when the program asks for none.</summary>
    public const int PacedFrameRate = 60;

    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _pressed = [];
    private bool _closeRequested;

    /// <summary>Creates a headless view of the given size (1280×720 by default).</summary>
    public HeadlessBackend(int viewWidth = 1280, int viewHeight = 720)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(viewWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(viewHeight);
        ViewWidth = viewWidth;
        ViewHeight = viewHeight;
    }

    /// <inheritdoc />
    public bool IsHeadless => true;

    /// <inheritdoc />
    public int ViewWidth { get; set; }

    /// <inheritdoc />
    public int ViewHeight { get; set; }

    /// <inheritdoc />
    public bool PacesFrames => false;

    /// <inheritdoc />
    public bool CloseRequested => _closeRequested;

    /// <summary>
    /// Headless runs are paced as a window whose monitor reports no rate is, so an idle run does
    /// not spin a core; <see cref="EngineHost.Unpaced"/> runs frames as fast as they go.
    /// </summary>
    public int DefaultFrameRate => PacedFrameRate;

    /// <summary>The frame rate last applied by the host, 0 = unlimited.</summary>
    public int AppliedFrameRate { get; private set; }

    /// <summary>The draw calls of the last rendered frame.</summary>
    public IReadOnlyList<DrawCommand> LastFrameCommands { get; private set; } = [];

    /// <summary>The background colour of the last rendered frame.</summary>
    public Color4 LastBackground { get; private set; }

    /// <summary>How many frames have rendered.</summary>
    public long RenderedFrames { get; private set; }

    /// <summary>Holds <paramref name="key"/> down from the next frame on; it counts as pressed in that frame.</summary>
    public void PressKey(Key key)
    {
        if (_down.Add(key))
        {
            _pressed.Add(key);
        }
    }

    /// <summary>Lets <paramref name="key"/> go from the next frame on.</summary>
    public void ReleaseKey(Key key) => _down.Remove(key);

    /// <summary>Acts as if the user closed the window.</summary>
    public void RequestClose() => _closeRequested = true;

    /// <inheritdoc />
    public void ApplyFrameRate(int framesPerSecond) => AppliedFrameRate = framesPerSecond;

    /// <inheritdoc />
    public KeyboardSnapshot ReadKeyboard()
    {
        var snapshot = _down.Count == 0 && _pressed.Count == 0
            ? KeyboardSnapshot.Empty
            : new KeyboardSnapshot(new HashSet<Key>(_down), new HashSet<Key>(_pressed));
        _pressed.Clear();
        return snapshot;
    }

    /// <inheritdoc />
    public void Render(IReadOnlyList<DrawCommand> commands, Color4 background, string? screenshotPath)
    {
        ArgumentNullException.ThrowIfNull(commands);
        LastFrameCommands = commands;
        LastBackground = background;
        RenderedFrames++;
        if (screenshotPath is not null)
        {
            throw new NotSupportedException("A headless run has no frame to save as a screenshot.");
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
    }
}
