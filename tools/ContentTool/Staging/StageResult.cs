namespace Vellmark.ContentTool.Staging;

/// <summary>What was staged: the versions, the copied files and the files the install will delete.</summary>
public sealed record StageResult(
    string FromVersion,
    bool FromInstalled,
    string ToVersion,
    IReadOnlyList<string> FilesToUpdate,
    IReadOnlyList<string> FilesToDelete,
    string PendingInstallPath);
