using Vellmark.Engine.Graphics;
using Vellmark.Engine.HostBridge;
using Vellmark.Engine.Input;
using Vellmark.Engine.Loading;
using Vellmark.Engine.Presentation;
using Vellmark.Engine.Routines;
using Vellmark.Engine.Scenes;

namespace Vellmark.Engine;

/// <summary>
/// Every part of the engine that holds state, one set per <see cref="EngineHost"/>. The static
/// fronts (<see cref="EngineRuntime"/>, <see cref="SceneRegistry"/>, <see cref="SceneLoading"/>,
/// <see cref="Canvas"/>, …) are views of <see cref="Current"/>. A new host makes a new set, so
/// nothing an earlier host held survives it. While no host exists the fronts use a detached
/// set, which <see cref="EngineHost.Reset"/> replaces.
/// </summary>
internal sealed class EngineParts
{
    private static EngineParts s_detached = new();

    /// <summary>The current host's parts, or the detached set when there is no current host.</summary>
    public static EngineParts Current => EngineHost.Current?.Parts ?? Volatile.Read(ref s_detached);

    public EngineRuntimeState Runtime { get; } = new();

    public RoutineScheduler Routines { get; } = new();

    public SceneSet Scenes { get; } = new();

    public SceneLoadQueue SceneLoads { get; } = new();

    public BundleSet Bundles { get; } = new();

    public DrawList Drawing { get; } = new();

    public KeyboardState Input { get; } = new();

    public QualityLevelSet Quality { get; } = new();

    public HostClassTable HostClasses { get; } = new();

    public PreferenceCache Preferences { get; } = new();

    /// <summary>Replaces the detached set, ending what lived in it.</summary>
    public static void ResetDetached() => Interlocked.Exchange(ref s_detached, new EngineParts()).End();

    /// <summary>
    /// Ends what is live: destroys every scene object (started behaviours get their destroyed
    /// hook) and stops every routine (their finally blocks run). The rest is dropped with the set.
    /// </summary>
    public void End()
    {
        Scenes.DestroyAll();
        Routines.StopAll();
        SceneLoads.Clear();
    }
}
