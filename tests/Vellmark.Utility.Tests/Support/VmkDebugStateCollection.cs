namespace Vellmark.Utility.Tests.Support;

/// <summary>
/// Every test that touches the process-wide trace facility or the process environment: run one
/// at a time, after the parallel collections.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class VmkDebugStateCollection : ICollectionFixture<VmkDebugFixture>
{
    public const string Name = "VmkDebug state";
}
