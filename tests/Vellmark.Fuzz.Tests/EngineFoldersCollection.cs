namespace Vellmark.Fuzz.Tests;

/// <summary>Tests that point the engine's folders at a sandbox; the overrides are process-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineFoldersCollection
{
    public const string Name = "EngineFolders";
}
