namespace Vellmark.Bootstrap.Tests;

/// <summary>
/// Tests that point the engine's folders at temporary folders. The overrides are process-wide, so
/// these tests never run in parallel with one another.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineFoldersCollection
{
    /// <summary>The collection name that every such test class uses.</summary>
    public const string Name = "EngineFolders";
}
