namespace Vellmark.Launcher.Tests;

/// <summary>Tests that run the launcher in-process share the engine's state and run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LauncherCollection
{
    public const string Name = "Launcher";
}
