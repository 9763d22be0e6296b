using Vellmark.Releases.Metadata;

namespace Vellmark.Publishing;

/// <summary>A target to publish: its path, its entry, and the file to copy (null when the repository already holds it).</summary>
public sealed record PublishedTarget(string Path, TargetFile Target, string? SourceFile);
