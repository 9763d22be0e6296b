namespace Vellmark.Engine.Input;

/// <summary>What a backend read from the keyboard at the start of a frame.</summary>
/// <param name="Down">Keys held down now.</param>
/// <param name="Pressed">Keys that went down since the previous frame (a quick tap may be pressed without being down).</param>
public sealed record KeyboardSnapshot(IReadOnlySet<Key> Down, IReadOnlySet<Key> Pressed)
{
    /// <summary>No key down and none pressed.</summary>
    public static KeyboardSnapshot Empty { get; } = new(new HashSet<Key>(), new HashSet<Key>());
}
