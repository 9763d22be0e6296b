/// <summary>
/// One start of the client and everything it learns on the way: the byte store, the hot-update
/// images in load order, the signed targets of the set it runs, the packaged and active manifests
/// of the registry, and the data-folder locks it holds. It is given its folders and its clock and
/// takes neither from anywhere else. The driver begins a start when it starts; the start-up
/// layer's static entry points (the driver's lists, <see cref="HotUpdateManifestState"/>,
/// <see cref="HotUpdateDataFolderAccess.Current"/>) act on the current one, which stays current
/// after start-up for the game code that asks the registry.
/// </summary>
internal sealed class HotUpdateStart
{
    private static volatile HotUpdateStart? current;

    /// <summary>A start on <paramref name="folders"/>, timed by <paramref name="clock"/>, that has learnt nothing yet.</summary>
    public HotUpdateStart(IStartFolders folders, IStartClock clock)
    {
        ArgumentNullException.ThrowIfNull(folders);
        ArgumentNullException.ThrowIfNull(clock);
        Folders = folders;
        Clock = clock;
    }

    /// <summary>
    /// The start that the static entry points act on: the last one begun or entered, else one on
    /// the engine's folders and clock, made at the first request.
    /// </summary>
    public static HotUpdateStart Current
    {
        get
        {
            if (current is { } start)
            {
                return start;
            }

            _ = Interlocked.CompareExchange(ref current, new HotUpdateStart(new EngineStartFolders(), new EngineStartClock()), null);
            return current!;
        }
    }

    /// <summary>Where this start's folders are.</summary>
    public IStartFolders Folders { get; }

    /// <summary>The time this start measures its waits in.</summary>
    public IStartClock Clock { get; }

    /// <summary>
    /// Begins a new start on the current one's folders and clock and makes it current.
    /// </summary>
    public static HotUpdateStart Begin()
    {
        var previous = Current;
        var start = new HotUpdateStart(previous.Folders, previous.Clock);
        current = start;
        return start;
    }

    /// <summary>Makes <paramref name="start"/> current until the returned scope is disposed, which puts the one before back (tests).</summary>
    public static IDisposable Enter(HotUpdateStart start)
    {
        ArgumentNullException.ThrowIfNull(start);
        var previous = current;
        current = start;
        return new Scope(start, previous);
    }

    private sealed class Scope(HotUpdateStart entered, HotUpdateStart? previous) : IDisposable
    {
        private bool disposed;

        public void Dispose()
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            _ = Interlocked.CompareExchange(ref current, previous, entered);
        }
    }
}
