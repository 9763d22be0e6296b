namespace Vellmark.ContentTool.Building;

/// <summary>A step of a long operation: what is being done and how far along it is.</summary>
public sealed record ProgressStep(string Description, int Done, int Total);
