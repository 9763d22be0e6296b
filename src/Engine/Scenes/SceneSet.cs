namespace Vellmark.Engine.Scenes;

/// <summary>
/// A host's scene objects, live and staged, and the behaviours waiting for their start hook;
/// the state behind <see cref="SceneRegistry"/> and <see cref="SceneObject"/>. Main thread only.
/// </summary>
internal sealed class SceneSet
{
    private readonly List<SceneObject> _live = [];
    private readonly HashSet<SceneObject> _staged = [];
    private readonly List<SceneBehaviour> _toStart = [];
    private long _nextObjectSequence;
    private long _nextBehaviourSequence;

    public string? ActiveSceneName { get; private set; }

    public IReadOnlyList<SceneObject> LiveObjects => _live.ToArray();

    /// <summary>Destroys the live objects that are not kept, then makes the staged ones live (see <see cref="SceneRegistry.CommitScene"/>).</summary>
    public void CommitScene(string sceneName, IEnumerable<SceneObject> stagedObjects)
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

        foreach (var leaving in _live.ToArray())
        {
            if (!leaving.IsKeptAcrossSceneLoads)
            {
                leaving.Destroy();
            }
        }

        foreach (var arriving in incoming.Where(o => !o.IsDestroyed).OrderBy(o => o.Sequence))
        {
            _staged.Remove(arriving);
            arriving.IsStaged = false;
            InsertLive(arriving);
            foreach (var behaviour in arriving.BehaviourList)
            {
                ScheduleStart(behaviour);
            }
        }

        ActiveSceneName = sceneName;
    }

    public long Register(SceneObject created)
    {
        var sequence = ++_nextObjectSequence;
        if (created.IsStaged)
        {
            _staged.Add(created);
        }
        else
        {
            _live.Add(created);
        }

        return sequence;
    }

    public void Unregister(SceneObject destroyed)
    {
        if (!_staged.Remove(destroyed))
        {
            _live.Remove(destroyed);
        }

        _toStart.RemoveAll(b => ReferenceEquals(b.Owner, destroyed));
    }

    public SceneObject? FindLive(string name)
    {
        foreach (var candidate in _live)
        {
            if (string.Equals(candidate.Name, name, StringComparison.Ordinal))
            {
                return candidate;
            }
        }

        return null;
    }

    public long NextBehaviourSequence() => ++_nextBehaviourSequence;

    public void ScheduleStart(SceneBehaviour behaviour) => _toStart.Add(behaviour);

    /// <summary>Starts the behaviours that were waiting, in the order they were added; those added meanwhile wait for the next frame.</summary>
    public void StartPending()
    {
        if (_toStart.Count == 0)
        {
            return;
        }

        var starting = _toStart.OrderBy(b => b.Sequence).ToArray();
        _toStart.Clear();
        foreach (var behaviour in starting)
        {
            behaviour.InvokeStart();
        }
    }

    /// <summary>Calls the frame hook of every started behaviour of the live objects, objects in creation order, behaviours in the order added.</summary>
    public void RunFrameHooks()
    {
        foreach (var live in _live.ToArray())
        {
            var behaviours = live.BehaviourList;
            for (var i = 0; i < behaviours.Count && !live.IsDestroyed; i++)
            {
                behaviours[i].InvokeFrame();
            }
        }
    }

    /// <summary>Destroys every object, live and staged.</summary>
    public void DestroyAll()
    {
        foreach (var leaving in _live.Concat(_staged).ToArray())
        {
            leaving.Destroy();
        }

        _live.Clear();
        _staged.Clear();
        _toStart.Clear();
    }

    private void InsertLive(SceneObject arriving)
    {
        var index = _live.Count;
        while (index > 0 && _live[index - 1].Sequence > arriving.Sequence)
        {
            index--;
        }

        _live.Insert(index, arriving);
    }
}
