namespace Vellmark.Engine.Input;

/// <summary>
/// The keyboard as it was read at the start of the current frame. Main thread only. Headless
/// runs see no key unless a test presses one on its <see cref="Platform.HeadlessBackend"/>.
/// </summary>
public static class Keyboard
{
    private static KeyboardSnapshot s_current = KeyboardSnapshot.Empty;

    /// <summary>Whether <paramref name="key"/> is held down in this frame.</summary>
    public static bool IsDown(Key key) => s_current.Down.Contains(key);

    /// <summary>Whether <paramref name="key"/> went down since the previous frame.</summary>
    public static bool WasPressed(Key key) => s_current.Pressed.Contains(key);

    internal static void Update(KeyboardSnapshot snapshot) => s_current = snapshot;

    internal static void Reset() => s_current = KeyboardSnapshot.Empty;
}
