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

    /// <summary>Files above this size are coded at <see cref="LargeFileLevel"/>: the highest levels take minutes over hundreds of MiB.</summary>
    public long LargeFileSize { get; init; } = 16L * 1024 * 1024;

    /// <summary>The zstd level of files above <see cref="LargeFileSize"/>.</summary>
    public int LargeFileLevel { get; init; } = 9;

    /// <summary>The level for a file of <paramref name="length"/> bytes.</summary>
    public int LevelFor(long length) => length > LargeFileSize ? Math.Min(Level, LargeFileLevel) : Level;
}
