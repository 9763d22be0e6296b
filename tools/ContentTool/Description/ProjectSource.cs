namespace Vellmark.ContentTool.Description;

/// <summary>A scene or texture of a content project: its name and the full path of its source.</summary>
public sealed record ProjectSource(string Name, string FullPath);
