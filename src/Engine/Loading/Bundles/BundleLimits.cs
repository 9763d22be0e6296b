namespace Vellmark.Engine.Loading.Bundles;

/// <summary>
/// Bounds on what one bundle may inflate to. Entries are read whole into memory, so these
/// bounds are what a damaged or hostile archive can cost at most.
/// </summary>
/// <param name="MaxEntryBytes">Largest entry (a texture).</param>
/// <param name="MaxTotalBytes">All entries read from one bundle together.</param>
/// <param name="MaxJsonBytes">Largest index or scene entry.</param>
internal sealed record BundleLimits(long MaxEntryBytes, long MaxTotalBytes, long MaxJsonBytes)
{
    private const long MiB = 1024 * 1024;

    /// <summary>256 MiB per entry, 1 GiB per bundle, 16 MiB per JSON entry.</summary>
    public static BundleLimits Default { get; } = new(256 * MiB, 1024 * MiB, 16 * MiB);
}
