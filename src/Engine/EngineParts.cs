using Vellmark.Engine.Graphics;
using Vellmark.Engine.HostBridge;
using Vellmark.Engine.Input;
using Vellmark.Engine.Loading.Bundles;
using Vellmark.Engine.Loading.Scenes;
using Vellmark.Engine.Preferences;
using Vellmark.Engine.Presentation;
using Vellmark.Engine.Routines;
using Vellmark.Engine.Scenes;

namespace Vellmark.Engine;

/// <summary>
/// Every part of the engine that holds state, one set per <see cref="EngineHost"/>. The static
/// fronts (<see cref="EngineRuntime"/>, <see cref="SceneRegistry"/>, <see cref="SceneLoading"/>,
/// <see cref="Canvas"/>, …) are views of <see cref="Current"/>. A new host makes a new set, so
/// nothing an earlier host held survives it. Where no host is current the fronts use the
/// process's detached set, made on first use; <see cref="EngineHost.Reset"/> and a new host drop it.
/// </summary>
internal sealed class EngineParts
{
    private static EngineParts? s_detached;

    /// <summary>The current host's parts, or the detached set when there is no current host.</summary>
    public static EngineParts Current => EngineHost.Current?.Parts ?? Detached;

    private static EngineParts Detached
    {
        get
        {
            var detached = Volatile.Read(ref s_detached);
            if (detached is not null)
            {
                return detached;
            }

            // Two threads asking at once get the same set.
            var made = new EngineParts();
            return Interlocked.CompareExchange(ref s_detached, made, null) ?? made;
        }
    }

    public EngineRuntimeState Runtime { get; } = new();

    public RoutineScheduler Routines { get; } = new();

    /// <summary>Set by loader work as it finishes, so the host can resume waiting routines between frames.</summary>
    public CompletionSignal Completions { get; } = new();

    public SceneSet Scenes { get; } = new();

    public SceneLoadQueue SceneLoads { get; } = new();

    public BundleSet Bundles { get; } = new();

    public DrawList Drawing { get; } = new();

    public KeyboardState Input { get; } = new();

    public QualityLevelSet Quality { get; } = new();

    public HostClassTable HostClasses { get; } = new();

    public PreferenceCache Preferences { get; } = new();

    /// <summary>Drops the detached set, ending what lived in it.</summary>
    public static void ResetDetached() => Interlocked.Exchange(ref s_detached, null)?.End();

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
