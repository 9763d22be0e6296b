namespace Vellmark.Engine.Tests.Support;

/// <summary>
/// Tests that make an engine host or use the engine's parts without one, and tests that change
/// what else is process-wide (the folders, the built-in resources folder, the start-up hooks),
/// run one at a time: there is one engine per process.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
