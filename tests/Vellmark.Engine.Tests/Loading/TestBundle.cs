namespace Vellmark.Engine.Tests.Loading;

/// <summary>Bundles for tests: a scene (and textures) under an index, as the content tool writes them.</summary>
internal static class TestBundle
{
    /// <summary>A 1x1 PNG image.</summary>
    public static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==");

    public const string EmptyScene = """{ "objects": [] }""";

    /// <summary>A scene name no other test uses, so bundles loaded into the process never clash.</summary>
    public static string UniqueSceneName() => "Scene-" + Guid.NewGuid().ToString("N");

    public static string Index(string sceneName, string sceneEntry = "scenes/scene.json", string textures = """[ { "name": "background", "entry": "textures/background.png" } ]""") =>
        $$"""
        { "formatVersion": 1,
          "scenes": [ { "name": "{{sceneName}}", "entry": "{{sceneEntry}}" } ],
          "textures": {{textures}} }
        """;

    /// <summary>The archive of one scene and the texture "background".</summary>
    public static TestArchive Archive(string sceneName, string sceneJson = EmptyScene) =>
        new TestArchive()
            .Add("bundle.json", Index(sceneName))
            .Add("scenes/scene.json", sceneJson)
            .Add("textures/background.png", Png);

    public static byte[] Bytes(string sceneName, string sceneJson = EmptyScene) => Archive(sceneName, sceneJson).ToArray();
}
