namespace Vellmark.Engine.Input;

/// <summary>
/// The keyboard as it was read at the start of the current frame. Main thread only. Headless
/// runs see no key unless a test presses one on its <see cref="Platform.HeadlessBackend"/>. A
/// view of the current <see cref="EngineHost"/>'s keyboard.
/// </summary>
public static class Keyboard
{
    /// <summary>Whether <paramref name="key"/> is held down in this frame.</summary>
    public static bool IsDown(Key key) => Current.Down.Contains(key);

    /// <summary>Whether <paramref name="key"/> went down since the previous frame.</summary>
    public static bool WasPressed(Key key) => Current.Pressed.Contains(key);

    private static KeyboardSnapshot Current => EngineParts.Current.Input.Current;
}
