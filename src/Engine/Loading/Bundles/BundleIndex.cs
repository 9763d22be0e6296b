namespace Vellmark.Engine.Loading.Bundles;

/// <summary>The index entry of a bundle ("bundle.json"): what it holds and under which entry names.</summary>
internal sealed class BundleIndex
{
    public required int FormatVersion { get; init; }

    public List<BundleIndexItem> Scenes { get; set; } = [];

    public List<BundleIndexItem> Textures { get; set; } = [];
}
