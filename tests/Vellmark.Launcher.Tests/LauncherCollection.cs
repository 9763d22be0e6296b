namespace Vellmark.Launcher.Tests;

/// <summary>
/// Tests that run the launcher in-process set the process-wide folders, environment and log
/// listeners, and run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LauncherCollection
{
    public const string Name = "Launcher";
}
