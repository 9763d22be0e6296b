namespace Vellmark.BenchDriver;

/// <summary>A content set on disk: the packaged-assets folder, its hot-update images in load order and its size.</summary>
/// <param name="Name">S, M or L.</param>
/// <param name="AssetsFolder">The folder that holds "Android/".</param>
/// <param name="HotUpdateImages">Platform-relative paths of the hot-update images, in load order.</param>
/// <param name="StartupBytes">Bytes of every startup file together.</param>
/// <param name="Description">What the set holds, in a few words.</param>
/// <param name="Version">The content version of its manifest.</param>
public sealed record ContentSet(string Name, string AssetsFolder, IReadOnlyList<string> HotUpdateImages, long StartupBytes, string Description, string Version = "1.0.0");
