namespace Vellmark.ContentTool.Files;

/// <summary>What the tool reads from an assembly image: its name and its assembly metadata entries.</summary>
public sealed record AssemblyFacts(string Name, Version Version, IReadOnlyDictionary<string, string?> Metadata)
{
    /// <summary>The metadata entry that carries the content version compiled into an assembly.</summary>
    public const string ContentVersionKey = "Vellmark.ContentVersion";

    /// <summary>The content version compiled into the assembly, if it carries one.</summary>
    public string? ContentVersion => Metadata.GetValueOrDefault(ContentVersionKey);
}
