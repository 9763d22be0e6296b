namespace Vellmark.Shaders.Tests;

/// <summary>The engine is the process's: tests that make an engine host run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
