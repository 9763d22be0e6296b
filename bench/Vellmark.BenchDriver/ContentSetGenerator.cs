/*
 * Lays out a small content project on disk, has the content tool build it, and describes the
 * result from the files the tool wrote. Build goes from copied scene and textures through
 * generated padding to content.json, then runs the tool and hands its output folder to Describe;
 * Sample skips all that and describes the launcher's packaged assets. Since sizes, image order and
 * version are read back from the receipt and manifest, a ContentSet reflects what was built rather
 * than what was asked for.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vellmark.Engine.Serialization;

namespace Vellmark.BenchDriver;

/// <summary>
/// Builds the content sets that start-up is measured on, through the content tool: the sample's
/// own assemblies, scene and textures, plus padding hot-update assemblies and a noise texture.
/// </summary>
internal sealed class ContentSetGenerator(Paths paths)
{
    private const int MiB = 1024 * 1024;

    /// <summary>The sample as the launcher packs it.</summary>
    public ContentSet Sample() => Describe("S", paths.LauncherPackagedAssets, "the sample game as packaged");

    /// <summary>
    /// Builds a set of the sample plus <paramref name="paddingImages"/> hot-update images of 1 MiB
    /// each (or <paramref name="paddingImageBytes"/>) and, when <paramref name="textureBytes"/> is not 0,
    /// a noise texture of that size in the bundle, at content version <paramref name="version"/>.
    /// </summary>
    public ContentSet Build(string name, int paddingImages, int textureBytes, string description, int paddingImageBytes = MiB, string version = "1.0.0")
    {
        // The folder depends on the name alone, so building a second set under the same name
        // deletes the first, including the content an earlier ContentSet points to.
        var root = Path.Combine(paths.WorkFolder, "sets", name);
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }

        var project = Path.Combine(root, "project");
        var built = Path.Combine(root, "assemblies");
        Directory.CreateDirectory(Path.Combine(project, "Scenes"));
        Directory.CreateDirectory(Path.Combine(project, "Textures"));
        Directory.CreateDirectory(built);

        File.Copy(Path.Combine(paths.SampleProject, "Scenes", "Main.json"), Path.Combine(project, "Scenes", "Main.json"));
        var textures = new JsonArray();
        // GetFiles promises no order; the ordinal sort gives the same texture order in
        // content.json on each machine.
        foreach (var png in Directory.GetFiles(Path.Combine(paths.SampleProject, "Textures"), "*.png").Order(StringComparer.Ordinal))
        {
            File.Copy(png, Path.Combine(project, "Textures", Path.GetFileName(png)));
            textures.Add(TextureEntry(Path.GetFileNameWithoutExtension(png)));
        }

        if (textureBytes > 0)
        {
            // The fixed seed keeps the noise the same from build to build, so sets of equal size
            // stay comparable.
            NoisePng.Write(Path.Combine(project, "Textures", "noise.png"), textureBytes, seed: 8);
            textures.Add(TextureEntry("noise"));
        }

        var (platformAssembly, networkAssembly) = paths.SampleAssembliesFor(version);
        // These are the files handed to the tool, while the JSON arrays carry the names; a new
        // assembly has to be added to both.
        var assemblies = new List<string> { platformAssembly, networkAssembly, paths.SampleCoreAssembly };
        var hotUpdate = new JsonArray { Named("System.Platform.dll"), Named("System.Network.dll") };
        for (var i = 0; i < paddingImages; i++)
        {
            var assemblyName = string.Create(CultureInfo.InvariantCulture, $"Bench.Pad{i:D2}");
            var file = Path.Combine(built, assemblyName + ".dll");
            // The size passed is 2,048 bytes below the image size: the default of 1,048,576 gives
            // 1,046,528. A paddingImageBytes under 2,048 would make it negative. Each image gets
            // its own seed.
            PaddingAssembly.Write(assemblyName, paddingImageBytes - 2048, seed: i, file);
            assemblies.Add(file);
            hotUpdate.Add(Named(assemblyName + ".dll"));
        }

        // Sample.Core.dll is listed as an AOT assembly, so it is passed to the tool but kept out
        // of the hot-update list.
        var contentJson = new JsonObject
        {
            ["hotUpdateAssemblies"] = hotUpdate,
            ["aotAssemblies"] = new JsonArray { Named("Sample.Core.dll") },
            ["scenes"] = new JsonArray { new JsonObject { ["name"] = "Main", ["source"] = "Scenes/Main.json" } },
            ["textures"] = textures,
        };
        File.WriteAllText(Path.Combine(project, "content.json"), contentJson.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));

        var content = Path.Combine(root, "content");
        List<string> arguments = [paths.ContentTool, "build", project, "--version", version, "--out", content];
        foreach (var assembly in assemblies)
        {
            arguments.Add("--assembly");
            arguments.Add(assembly);
        }

        // Run throws on a non-zero exit code or after two minutes, so Describe is reached only
        // when the tool reported success.
        ChildProcess.Run(paths.Dotnet, arguments);
        return Describe(name, content, description);
    }

    private ContentSet Describe(string name, string assets, string description)
    {
        var android = Path.Combine(assets, "Android");
        var receipt = JsonRecordMapper.FromJson<RuntimeAssemblyLoadReceipt>(File.ReadAllText(Path.Combine(android, "RuntimeAssembliesReceipt.json")))
            ?? throw new InvalidDataException("The content set " + assets + " has an empty receipt.");
        var manifest = JsonRecordMapper.FromJson<ManifestInfo>(File.ReadAllText(Path.Combine(android, "manifest.json")))
            ?? throw new InvalidDataException("The content set " + assets + " has an empty manifest.");
        // The receipt's order is kept, because callers take this list as the load order.
        var images = receipt.assemblies!.Select(a => a.path!).ToList();
        // Sums only files that startupFiles names: sizes 10 and 20 listed and 30 unlisted give 30.
        // A startup path with no entry in files adds nothing.
        var startupBytes = manifest.files!.Where(f => manifest.startupFiles!.Contains(f.path!)).Sum(f => f.size);
        return new ContentSet(name, assets, images, startupBytes, description, manifest.version ?? "1.0.0");
    }

    /// <summary>
    /// Makes a new object per call, as a JSON node can have only one parent and adding it to a
    /// second array would throw.
    /// </summary>
    private static JsonObject Named(string name) => new() { ["name"] = name };

    private static JsonObject TextureEntry(string name) => new() { ["name"] = name, ["source"] = "Textures/" + name + ".png" };
}
