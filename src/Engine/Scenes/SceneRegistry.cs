namespace Vellmark.Engine.Scenes;

/// <summary>
/// The objects of the live scene, and the means for a scene loader to replace it. Main thread
/// only. A loader builds the new scene's objects with <see cref="CreateStaged"/> (they stay out of
/// the live scene, unfound and unstarted, while it fills in their behaviours), then calls
/// <see cref="CommitScene"/>, which destroys the previous scene's objects except those kept
/// across loads and makes the staged ones live. The registry raises no events: announcing the
/// loaded scene is the loader's job.
/// </summary>
public static class SceneRegistry
{
    private static readonly List<SceneObject> s_live = [];
    private static readonly HashSet<SceneObject> s_staged = [];
    private static readonly List<SceneBehaviour> s_toStart = [];
    private static long s_nextObjectSequence;
    private static long s_nextBehaviourSequence;

    /// <summary>The name given to the last <see cref="CommitScene"/>; null before the first.</summary>
    public static string? ActiveSceneName { get; private set; }

    /// <summary>Live objects in creation order (a copy).</summary>
    public static IReadOnlyList<SceneObject> LiveObjects => s_live.ToArray();

    /// <summary>
    /// Creates an object for a scene that is being loaded. It is not live: <see cref="SceneObject.FindByName"/>
    /// and <see cref="SceneObject.All"/> do not see it and its behaviours do not start until it is
    /// committed. Destroy staged objects that will not be committed.
    /// </summary>
    public static SceneObject CreateStaged(string name) => new(name, staged: true);

    /// <summary>
    /// Replaces the live scene: destroys every live object that is not kept across scene loads (in
    /// creation order), then makes <paramref name="stagedObjects"/> live; their behaviours start at
    /// the next frame's start pass. Staged objects destroyed in the meantime are skipped.
    /// </summary>
    /// <exception cref="ArgumentException">An object in <paramref name="stagedObjects"/> was not created by <see cref="CreateStaged"/> or is already live.</exception>
    public static void CommitScene(string sceneName, IEnumerable<SceneObject> stagedObjects)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        ArgumentNullException.ThrowIfNull(stagedObjects);
        var incoming = stagedObjects.ToArray();
        foreach (var candidate in incoming)
        {
            if (candidate is null || (!candidate.IsStaged && !candidate.IsDestroyed))
            {
                throw new ArgumentException("Only objects from CreateStaged that are not yet live can be committed.", nameof(stagedObjects));
            }
        }

        foreach (var leaving in s_live.ToArray())
        {
            if (!leaving.IsKeptAcrossSceneLoads)
            {
                leaving.Destroy();
            }
        }

        foreach (var arriving in incoming.Where(o => !o.IsDestroyed).OrderBy(o => o.Sequence))
        {
            s_staged.Remove(arriving);
            arriving.IsStaged = false;
            InsertLive(arriving);
            foreach (var behaviour in arriving.BehaviourList)
            {
                ScheduleStart(behaviour);
            }
        }

        ActiveSceneName = sceneName;
    }

    internal static long Register(SceneObject created)
    {
        var sequence = ++s_nextObjectSequence;
        if (created.IsStaged)
        {
            s_staged.Add(created);
        }
        else
        {
            s_live.Add(created);
        }

        return sequence;
    }

    internal static void Unregister(SceneObject destroyed)
    {
        if (!s_staged.Remove(destroyed))
        {
            s_live.Remove(destroyed);
        }

        s_toStart.RemoveAll(b => ReferenceEquals(b.Owner, destroyed));
    }

    internal static SceneObject? FindLive(string name)
    {
        foreach (var candidate in s_live)
        {
            if (string.Equals(candidate.Name, name, StringComparison.Ordinal))
            {
                return candidate;
            }
        }

        return null;
    }

    internal static long NextBehaviourSequence() => ++s_nextBehaviourSequence;

    internal static void ScheduleStart(SceneBehaviour behaviour) => s_toStart.Add(behaviour);

    /// <summary>Starts the behaviours that were waiting, in the order they were added; those added meanwhile wait for the next frame.</summary>
    internal static void StartPending()
    {
        if (s_toStart.Count == 0)
        {
            return;
        }

        var starting = s_toStart.OrderBy(b => b.Sequence).ToArray();
        s_toStart.Clear();
        foreach (var behaviour in starting)
        {
            behaviour.InvokeStart();
        }
    }

    /// <summary>Calls the frame hook of every started behaviour of the live objects, objects in creation order, behaviours in the order added.</summary>
    internal static void RunFrameHooks()
    {
        foreach (var live in s_live.ToArray())
        {
            var behaviours = live.BehaviourList;
            for (var i = 0; i < behaviours.Count && !live.IsDestroyed; i++)
            {
                behaviours[i].InvokeFrame();
            }
        }
    }

    /// <summary>Destroys every object, live and staged, and forgets the scene.</summary>
    internal static void Reset()
    {
        foreach (var leaving in s_live.Concat(s_staged).ToArray())
        {
            leaving.Destroy();
        }

        s_live.Clear();
        s_staged.Clear();
        s_toStart.Clear();
        s_nextObjectSequence = 0;
        s_nextBehaviourSequence = 0;
        ActiveSceneName = null;
    }

    private static void InsertLive(SceneObject arriving)
    {
        var index = s_live.Count;
        while (index > 0 && s_live[index - 1].Sequence > arriving.Sequence)
        {
            index--;
        }

        s_live.Insert(index, arriving);
    }
}
