namespace Vellmark.Engine.Loading.Bundles;

/// <summary>One named item of a bundle and the archive entry that holds it.</summary>
internal sealed class BundleIndexItem
{
    public required string Name { get; init; }

    public required string Entry { get; init; }
}
