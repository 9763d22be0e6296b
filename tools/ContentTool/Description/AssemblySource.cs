namespace Vellmark.ContentTool.Description;

/// <summary>One assembly of a content set: its file name and the project that builds it.</summary>
public sealed class AssemblySource
{
    /// <summary>Assembly file name, for example <c>System.Platform.dll</c>.</summary>
    public string? Name { get; init; }

    /// <summary>The project that builds it, relative to the content project folder.</summary>
    public string? Project { get; init; }
}
