namespace Vellmark.ContentTool.Tests;

/// <summary>
/// Tests that point the engine's folders somewhere (the overrides are process-wide) or load the
/// sample game's assemblies into the process run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
