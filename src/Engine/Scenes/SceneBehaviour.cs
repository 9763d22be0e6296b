using System.Collections;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Routines;

namespace Vellmark.Engine.Scenes;

/// <summary>
/// A component on a <see cref="SceneObject"/>: code that the engine starts once and then calls
/// every frame. Subclasses need a public parameterless constructor; add them with
/// <see cref="SceneObject.AddBehaviour{T}"/>. Every hook runs on the main thread. A failure thrown
/// by a hook is logged once and the frame goes on.
/// </summary>
public abstract class SceneBehaviour
{
    private readonly List<Routine> _routines = [];
    private SceneObject? _owner;

    /// <summary>The object this behaviour is on.</summary>
    /// <exception cref="InvalidOperationException">The behaviour was created directly rather than added to an object.</exception>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException(
        "This behaviour is not on a scene object; add it with SceneObject.AddBehaviour instead of constructing it.");

    /// <summary>Where the behaviour is in its life.</summary>
    public BehaviourState State { get; private set; }

    internal long Sequence { get; private set; }

    /// <summary>
    /// Starts a resumable routine owned by this behaviour; its first step runs at once, up to its
    /// first <c>yield</c>. The routine stops when the behaviour is destroyed. Main thread.
    /// </summary>
    /// <exception cref="InvalidOperationException">The behaviour is destroyed.</exception>
    public Routine RunRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (State == BehaviourState.Destroyed)
        {
            throw new InvalidOperationException("A destroyed behaviour cannot run routines.");
        }

        var started = (_owner?.Parts ?? EngineParts.Current).Routines.Start(routine, this);
        if (!started.IsDone)
        {
            _routines.Add(started);
        }

        return started;
    }

    /// <summary>Main thread, once, before the first <see cref="OnFrame"/>: at the start of the first frame after the behaviour was added (or its scene went live).</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>Main thread, once per frame after <see cref="OnStart"/>, after the frame's routines have run.</summary>
    protected virtual void OnFrame()
    {
    }

    /// <summary>Main thread, once, when the behaviour's object is destroyed, if the behaviour had started; its routines are already stopped.</summary>
    protected virtual void OnDestroyed()
    {
    }

    internal void Attach(SceneObject owner, long sequence)
    {
        _owner = owner;
        Sequence = sequence;
    }

    internal void InvokeStart()
    {
        if (State != BehaviourState.NotStarted)
        {
            return;
        }

        State = BehaviourState.Started;
        Guard(OnStart);
    }

    internal void InvokeFrame()
    {
        if (State == BehaviourState.Started)
        {
            Guard(OnFrame);
        }
    }

    internal void InvokeDestroyed()
    {
        if (State == BehaviourState.Destroyed)
        {
            return;
        }

        var wasStarted = State == BehaviourState.Started;
        State = BehaviourState.Destroyed;
        foreach (var routine in _routines.ToArray())
        {
            routine.Dispose();
        }

        _routines.Clear();
        if (wasStarted)
        {
            Guard(OnDestroyed);
        }
    }

    internal void ForgetRoutine(Routine routine) => _routines.Remove(routine);

    private static void Guard(Action hook)
    {
        try
        {
            hook();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
            EngineRuntime.RaiseUnhandledException(ex);
        }
    }
}
