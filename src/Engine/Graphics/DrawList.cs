namespace Vellmark.Engine.Graphics;

/// <summary>A host's draw commands of the current frame and its clear colour; the state behind <see cref="Canvas"/>.</summary>
internal sealed class DrawList
{
    private List<DrawCommand> _commands = [];

    // The list handed out the frame before, emptied and used again: a frame allocates no list.
    private List<DrawCommand> _spare = [];

    public Color4 BackgroundColor { get; set; } = Color4.Black;

    public IReadOnlyList<DrawCommand> Pending => _commands;

    public void Add(DrawCommand command) => _commands.Add(command);

    /// <summary>
    /// Takes the frame's calls, leaving an empty list for the next frame. The list taken is valid
    /// until the next take, which empties it and records into it again.
    /// </summary>
    public List<DrawCommand> TakeCommands()
    {
        var taken = _commands;
        _spare.Clear();
        _commands = _spare;
        _spare = taken;
        return taken;
    }
}
