namespace Vellmark.Update.Tests;

/// <summary>
/// Tests that attach strace to this process run alone: a traced process runs every thread slowly,
/// and the other tests' loopback transfers would time out meanwhile.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TracedCollection
{
    public const string Name = "Traced process";
}
