namespace Vellmark.ContentTool.Deltas;

/// <summary>Which route targets a publication adds beside the plain ones.</summary>
/// <param name="DeltasFrom">Deltas against the same paths in each of this many earlier releases; 0 for none.</param>
public sealed record RouteOptions(int DeltasFrom = 0)
{
    /// <summary>The default size above which a file is never delta-coded: 256 MiB.</summary>
    public const long DefaultMaxDeltaFileSize = 256L * 1024 * 1024;

    /// <summary>Files (old or new) larger than this are never delta-coded; clients hold the base in memory to apply one.</summary>
    public long MaxDeltaFileSize { get; init; } = DefaultMaxDeltaFileSize;

    /// <summary>The zstd level of the route targets.</summary>
    public int Level { get; init; } = Vellmark.Releases.Routes.ZstdCodec.Level;
}
