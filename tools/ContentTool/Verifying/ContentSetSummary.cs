namespace Vellmark.ContentTool.Verifying;

/// <summary>What a verified content set holds.</summary>
public sealed record ContentSetSummary(
    string Root,
    string Version,
    int FileCount,
    long TotalBytes,
    IReadOnlyList<string> HotUpdateAssemblies,
    IReadOnlyList<string> AotAssemblies,
    IReadOnlyList<string> Scenes);
