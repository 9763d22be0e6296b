/// <summary>
/// One start of the client and everything it learns on the way: the byte store, the hot-update
/// images in load order, the signed targets of the set it runs, the packaged and active manifests
/// of the registry, the data-folder locks it holds, and the step hooks that tests set on it. It is
/// given its folders and its clock, and the start-up layer's steps ask it for both. The driver
/// begins a start when it starts; the start-up layer's static entry points (the driver's lists,
/// <see cref="HotUpdateManifestState"/>, <see cref="HotUpdateDataFolderAccess.Current"/>, the step
/// hooks) act on the current one, which stays current after start-up for the game code that asks
/// the registry.
/// </summary>
internal sealed class HotUpdateStart
{
    private static volatile HotUpdateStart? current;

    // Written during selection, on the main thread; read by the checking reads on workers.
    private volatile HotUpdateLoadDll.SignedSet? activeTargets;

    private SignedContentPolicy? contentPolicy;

    /// <summary>
    /// A start on <paramref name="folders"/>, timed by <paramref name="clock"/>, that has learnt
    /// nothing yet; it judges content by <paramref name="contentPolicy"/>, or by the build's policy
    /// (read when first asked) when none is given.
    /// </summary>
    public HotUpdateStart(IStartFolders folders, IStartClock clock, SignedContentPolicy? contentPolicy = null)
    {
        ArgumentNullException.ThrowIfNull(folders);
        ArgumentNullException.ThrowIfNull(clock);
        Folders = folders;
        Clock = clock;
        this.contentPolicy = contentPolicy;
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

    /// <summary>The rule by which this start accepts content (<see cref="SignedContentPolicy.Current"/> answers it).</summary>
    public SignedContentPolicy ContentPolicy => LazyInitializer.EnsureInitialized(ref contentPolicy, SignedContentPolicy.OfBuild);

    /// <summary>
    /// The byte store: each startup file's bytes, by platform-relative path, from its read until the
    /// step that uses them. One per process (<see cref="HotUpdateLoadDll.dllBytesByPath"/>), which
    /// each start empties at its first step.
    /// </summary>
    public Dictionary<string, byte[]> Bytes => HotUpdateLoadDll.dllBytesByPath;

    /// <summary>Platform-relative paths of the hot-update images in load order; empty until the receipt is read. One per process, as the byte store.</summary>
    public string[] HotUpdateDllPaths
    {
        get => HotUpdateLoadDll.HotUpdateDllPaths;
        set => HotUpdateLoadDll.HotUpdateDllPaths = value;
    }

    /// <summary>The signed targets that accepted the installed set chosen, with its manifest; null when no proof did.</summary>
    public HotUpdateLoadDll.SignedSet? ActiveTargets
    {
        get => activeTargets;
        set => activeTargets = value;
    }

    /// <summary>The registry's record of this start's packaged and active manifests.</summary>
    public HotUpdateManifestRecord Manifests { get; } = new();

    /// <summary>The data-folder locks this start holds, or null before it took any.</summary>
    public HotUpdateDataFolderAccess? Access { get; set; }

    /// <summary>The step hook of <see cref="HotUpdatePendingInstaller.StepHook"/> for this start (tests).</summary>
    public Action<string>? InstallStepHook { get; set; }

    /// <summary>The step hook of <see cref="HotUpdateSlots.StepHook"/> for this start (tests).</summary>
    public Action<string>? SlotsStepHook { get; set; }

    /// <summary>The step hook of <see cref="HotUpdateTrial.StepHook"/> for this start (tests).</summary>
    public Action<string>? TrialStepHook { get; set; }

    /// <summary>
    /// Begins a new start on the current one's folders, clock and content policy and makes it
    /// current; the locks of the start before it are released.
    /// </summary>
    public static HotUpdateStart Begin()
    {
        var previous = Current;
        var start = new HotUpdateStart(previous.Folders, previous.Clock, previous.contentPolicy);
        previous.Access?.Dispose();
        current = start;
        return start;
    }

    /// <summary>
    /// Makes <paramref name="start"/> current until the returned scope is disposed, which puts back
    /// the start that was current before, even when another began meanwhile (tests).
    /// </summary>
    public static IDisposable Enter(HotUpdateStart start)
    {
        ArgumentNullException.ThrowIfNull(start);
        var previous = current;
        current = start;
        return new Scope(previous);
    }

    // Puts back the start that was current before, whatever began meanwhile.
    private sealed class Scope(HotUpdateStart? previous) : IDisposable
    {
        private bool disposed;

        public void Dispose()
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            current = previous;
        }
    }
}
