using Vellmark.Engine.Graphics;
using Vellmark.Engine.Input;

namespace Vellmark.Engine.Platform;

/// <summary>
/// What the frame loop needs of the platform: input, a view to draw in, and frame pacing. Chosen
/// at run time (a window or headless); every member is called on the main thread.
/// </summary>
public interface IPlatformBackend : IDisposable
{
    /// <summary>Whether there is no window.</summary>
    bool IsHeadless { get; }

    /// <summary>Width of the view in pixels.</summary>
    int ViewWidth { get; }

    /// <summary>Height of the view in pixels.</summary>
    int ViewHeight { get; }

    /// <summary>Whether the backend holds the frame rate itself when it presents a frame; otherwise the host waits on its clock.</summary>
    bool PacesFrames { get; }

    /// <summary>Whether the user asked to close the window since the last frame.</summary>
    bool CloseRequested { get; }

    /// <summary>The frame rate the platform runs at when the program asks for none (target -1); 0 = unlimited.</summary>
    int DefaultFrameRate { get; }

    /// <summary>Applies a frame rate, in frames per second, 0 = unlimited. Called before the first frame and whenever it changes.</summary>
    void ApplyFrameRate(int framesPerSecond);

    /// <summary>Reads the keyboard at the start of a frame.</summary>
    KeyboardSnapshot ReadKeyboard();

    /// <summary>
    /// Clears the view to <paramref name="background"/>, draws <paramref name="commands"/> in order and
    /// presents the frame; when <paramref name="screenshotPath"/> is given, saves the drawn frame there as PNG.
    /// The host records the next frame's commands into the same list again: it holds until the next frame's render.
    /// </summary>
    /// <exception cref="NotSupportedException">A screenshot is asked of a backend without a view.</exception>
    /// <exception cref="IOException">The screenshot could not be saved.</exception>
    void Render(IReadOnlyList<DrawCommand> commands, Color4 background, string? screenshotPath);

    /// <summary>
    /// The width in pixels of <paramref name="text"/> drawn in the built-in font at
    /// <paramref name="size"/>. Main thread. Without a font to ask, about 0.6 of the size per character.
    /// </summary>
    int MeasureText(string text, int size) => (int)(text.Length * size * 0.6f);
}
