using Vellmark.Releases.Metadata;

namespace Vellmark.ContentTool.Deltas;

/// <summary>A release published to a repository before: its content version and the targets it listed.</summary>
/// <param name="Version">The content version of its manifest.</param>
/// <param name="TargetsVersion">The version of the targets metadata that listed it last.</param>
/// <param name="Targets">What that metadata listed.</param>
public sealed record EarlierRelease(string Version, long TargetsVersion, IReadOnlyDictionary<string, TargetFile> Targets);
