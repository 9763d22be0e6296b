namespace Vellmark.ContentTool.Tests;

/// <summary>Tests that use the engine's process-wide state (host, scenes, folders) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
