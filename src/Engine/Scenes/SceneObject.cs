using System.Numerics;

namespace Vellmark.Engine.Scenes;

/// <summary>
/// A named object of the scene, carrying behaviours. Main thread only. Objects belong to the
/// scene that is live when they are created and go when the next scene replaces it, unless
/// <see cref="KeepAcrossSceneLoads"/> was called.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneBehaviour> _behaviours = [];

    /// <summary>Creates an object in the live scene.</summary>
    public SceneObject(string name)
        : this(name, staged: false)
    {
    }

    internal SceneObject(string name, bool staged)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        IsStaged = staged;
        Parts = EngineParts.Current;
        Sequence = Parts.Scenes.Register(this);
    }

    /// <summary>The object's name; <see cref="FindByName"/> looks objects up by it.</summary>
    public string Name { get; set; }

    /// <summary>Position relative to the view's origin, in view pixels for 2D drawing.</summary>
    public Vector3 LocalPosition { get; set; }

    /// <summary>Whether <see cref="Destroy"/> has run.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Whether the object survives the loading of a new scene.</summary>
    public bool IsKeptAcrossSceneLoads { get; private set; }

    /// <summary>The behaviours on this object, in the order they were added.</summary>
    public IReadOnlyList<SceneBehaviour> Behaviours => _behaviours.ToArray();

    /// <summary>Live objects (staged ones excluded) in creation order; a copy, safe to iterate while objects come and go.</summary>
    public static IReadOnlyList<SceneObject> All => EngineParts.Current.Scenes.LiveObjects;

    internal bool IsStaged { get; set; }

    internal long Sequence { get; }

    /// <summary>The parts of the host the object was created under: its scene and its routines.</summary>
    internal EngineParts Parts { get; }

    internal List<SceneBehaviour> BehaviourList => _behaviours;

    /// <summary>The first live object named exactly <paramref name="name"/> (ordinal comparison), in creation order.</summary>
    public static SceneObject? FindByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return EngineParts.Current.Scenes.FindLive(name);
    }

    /// <summary>Adds a new behaviour of type <typeparamref name="T"/>; it starts at the next frame's start pass.</summary>
    public T AddBehaviour<T>()
        where T : SceneBehaviour, new()
    {
        ThrowIfDestroyed();
        var behaviour = new T();
        Attach(behaviour);
        return behaviour;
    }

    /// <summary>Adds a new behaviour of <paramref name="type"/>, which must be a concrete <see cref="SceneBehaviour"/> with a public parameterless constructor.</summary>
    public SceneBehaviour AddBehaviour(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDestroyed();
        if (!typeof(SceneBehaviour).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters
            || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException(
                $"{type.FullName} is not a concrete SceneBehaviour with a public parameterless constructor.", nameof(type));
        }

        SceneBehaviour behaviour;
        try
        {
            behaviour = (SceneBehaviour)Activator.CreateInstance(type)!;
        }
        catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }

        Attach(behaviour);
        return behaviour;
    }

    /// <summary>The first behaviour on this object that is a <typeparamref name="T"/> (a class or an interface), or null.</summary>
    public T? FindBehaviour<T>()
        where T : class
    {
        foreach (var behaviour in _behaviours)
        {
            if (behaviour is T found && behaviour.State != BehaviourState.Destroyed)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Keeps this object (and its behaviours) alive when a new scene replaces the live one.</summary>
    public void KeepAcrossSceneLoads()
    {
        ThrowIfDestroyed();
        IsKeptAcrossSceneLoads = true;
    }

    /// <summary>
    /// Destroys the object at once: its behaviours' routines stop, each started behaviour gets
    /// its destroyed hook, and the object leaves the scene. Calling it again does nothing.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        Parts.Scenes.Unregister(this);
        foreach (var behaviour in _behaviours.ToArray())
        {
            behaviour.InvokeDestroyed();
        }
    }

    /// <inheritdoc />
    public override string ToString() => Name;

    private void Attach(SceneBehaviour behaviour)
    {
        behaviour.Attach(this, Parts.Scenes.NextBehaviourSequence());
        _behaviours.Add(behaviour);
        if (!IsStaged)
        {
            Parts.Scenes.ScheduleStart(behaviour);
        }
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"The scene object '{Name}' is destroyed.");
        }
    }
}
