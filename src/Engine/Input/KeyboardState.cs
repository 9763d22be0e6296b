namespace Vellmark.Engine.Input;

/// <summary>A host's keyboard as read at the start of the current frame; the state behind <see cref="Keyboard"/>.</summary>
internal sealed class KeyboardState
{
    public KeyboardSnapshot Current { get; private set; } = KeyboardSnapshot.Empty;

    public void Update(KeyboardSnapshot snapshot) => Current = snapshot;
}
