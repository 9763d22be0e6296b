using System.Text.Json.Nodes;

namespace Vellmark.EndToEnd.Tests;

/// <summary>
/// The sample content sets that the content tool builds, each once per fixture and only when a
/// test asks for it, in a temporary folder that the fixture deletes: 1.0.0 as a folder and as an
/// archive, 1.0.1, 1.0.1 with a scene Main that cannot load, and 1.0.2. Tests that change a set work on a copy.
/// </summary>
public sealed class ContentSets : IDisposable
{
    private readonly Lazy<string> version100;
    private readonly Lazy<string> version101;
    private readonly Lazy<string> archive100;
    private readonly Lazy<string> version101BrokenMain;
    private readonly Lazy<string> version102;
    private int copies;

    public ContentSets()
    {
        Root = Path.Combine(Path.GetTempPath(), "vellmark-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        version100 = new(() => Build("1.0.0", "v1.0.0", archive: false));
        version101 = new(() => Build("1.0.1", "v1.0.1", archive: false));
        archive100 = new(() => Build("1.0.0", "archive-1.0.0", archive: true));
        version101BrokenMain = new(() => Build("1.0.1", "v1.0.1-broken-main", archive: false, BrokenMainProject()));
        version102 = new(() => Build("1.0.2", "v1.0.2", archive: false));
    }

    /// <summary>The fixture's temporary folder.</summary>
    public string Root { get; }

    /// <summary>The packaged-assets folder of content 1.0.0 (it holds Android/).</summary>
    public string Version100 => version100.Value;

    /// <summary>The packaged-assets folder of content 1.0.1.</summary>
    public string Version101 => version101.Value;

    /// <summary>Content 1.0.1 whose scene Main names a component type that no assembly holds: it builds, but the scene cannot load.</summary>
    public string Version101BrokenMain => version101BrokenMain.Value;

    /// <summary>The packaged-assets folder of content 1.0.2.</summary>
    public string Version102 => version102.Value;

    /// <summary>The archive of content 1.0.0 as a loader URI of its assets folder.</summary>
    public string Archive100Uri => new Uri(Path.Combine(archive100.Value, "app.zip")).AbsoluteUri.Replace("file:///", "jar:file:///", StringComparison.Ordinal) + "!/assets";

    /// <summary>A new empty folder below the fixture's folder.</summary>
    public string NewFolder(string name)
    {
        var path = Path.Combine(Root, $"{name}-{Interlocked.Increment(ref copies)}");
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>A copy of <paramref name="set"/> that a test may change.</summary>
    public string Copy(string set, string name)
    {
        var destination = NewFolder(name);
        foreach (var file in Directory.GetFiles(set, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(destination, Path.GetRelativePath(set, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return destination;
    }

    /// <summary>Runs the content tool; it must succeed.</summary>
    public static void RunTool(params string[] arguments)
    {
        var result = DotnetProcess.Run(EndToEndPaths.ContentTool, arguments);
        Assert.True(result.ExitCode == 0, "content tool " + string.Join(' ', arguments) + "\n" + result);
    }

    public void Dispose()
    {
        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, recursive: true);
        }
    }

    // The sample's content description, scenes and textures, without its projects (the assemblies
    // are given prebuilt), and one more object in the scene Main whose component type does not exist.
    private string BrokenMainProject()
    {
        var project = NewFolder("broken-main-project");
        foreach (var folder in new[] { "Scenes", "Textures" })
        {
            foreach (var file in Directory.GetFiles(Path.Combine(EndToEndPaths.SampleProject, folder), "*.*"))
            {
                Directory.CreateDirectory(Path.Combine(project, folder));
                File.Copy(file, Path.Combine(project, folder, Path.GetFileName(file)));
            }
        }

        var description = JsonNode.Parse(File.ReadAllText(Path.Combine(EndToEndPaths.SampleProject, "content.json")))!.AsObject();
        description.Remove("versionProperty");
        foreach (var assembly in description["hotUpdateAssemblies"]!.AsArray().Concat(description["aotAssemblies"]!.AsArray()))
        {
            assembly!.AsObject().Remove("project");
        }

        File.WriteAllText(Path.Combine(project, "content.json"), description.ToJsonString());
        ContentEdits.EditJson(Path.Combine(project, "Scenes", "Main.json"), scene => scene["objects"]!.AsArray().Add(new JsonObject
        {
            ["name"] = "Broken",
            ["components"] = new JsonArray(new JsonObject { ["type"] = "SampleGame.Play.NoSuchBehaviour, System.Network" }),
        }));
        return project;
    }

    private string Build(string version, string name, bool archive, string? project = null)
    {
        var output = Path.Combine(Root, name);
        List<string> arguments = ["build", project ?? EndToEndPaths.SampleProject, "--version", version, "--out", output];
        if (archive)
        {
            arguments.Add("--archive");
        }

        foreach (var assembly in EndToEndPaths.SampleAssemblies(version))
        {
            arguments.AddRange(["--assembly", assembly]);
        }

        RunTool([.. arguments]);
        return output;
    }
}
