namespace Vellmark.Engine.Tests.Support;

/// <summary>
/// Tests that change what is process-wide (the folders, the built-in resources folder, the
/// start-up hooks) run one at a time. Each test's engine host is its own and needs no collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
