namespace Vellmark.Engine.Scenes;

/// <summary>Where a behaviour is in its life.</summary>
public enum BehaviourState
{
    /// <summary>Added to an object; its start hook has not run yet.</summary>
    NotStarted,

    /// <summary>Its start hook has run; it receives a frame hook every frame.</summary>
    Started,

    /// <summary>Destroyed with its object (or never to run again); it receives no more hooks.</summary>
    Destroyed,
}
