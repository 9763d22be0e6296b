namespace Vellmark.ContentTool.Description;

/// <summary>Names the client relies on.</summary>
public static class SceneNames
{
    /// <summary>The scene that start-up loads.</summary>
    public const string Main = "Main";

    /// <summary>The bundle file that holds it, inside the platform folder.</summary>
    public const string MainBundle = "Main.bundle";

    /// <summary>The one platform folder the client accepts.</summary>
    public const string Platform = "Android";
}
