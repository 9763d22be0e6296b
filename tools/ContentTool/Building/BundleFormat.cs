namespace Vellmark.ContentTool.Building;

/// <summary>The engine's bundle format (src/Engine/Loading/BUNDLE-FORMAT.md) as far as the tool writes and checks it.</summary>
public static class BundleFormat
{
    /// <summary>The index entry every bundle holds.</summary>
    public const string IndexEntryName = "bundle.json";

    /// <summary>The index format the engine reads.</summary>
    public const int FormatVersion = 1;
}
