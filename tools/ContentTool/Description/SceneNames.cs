namespace Vellmark.ContentTool.Description;

/// <summary>Names the client relies on.</summary>
public static class SceneNames
{
    /// <summary>The scene that start-up loads.</summary>
    public const string Main = "Main";
}
