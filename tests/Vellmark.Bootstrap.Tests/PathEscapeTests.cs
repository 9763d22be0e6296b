using System.IO.Compression;
using System.Text;
using Vellmark.Engine.Loading.Bundles;
using Vellmark.Engine.Serialization;

namespace Vellmark.Bootstrap.Tests;

/// <summary>
/// The escape corpus through every place that resolves a name read from a file: the path rules,
/// the loader URI of a resolved file, the pending installer's three lists, the registry's
/// resolution of installed files, and a bundle's entry and texture names. A name is refused with
/// the path rules' failure or resolves strictly below its root, and nothing outside the roots is
/// ever touched.
/// </summary>
[Collection(EngineFoldersCollection.Name)]
public sealed class PathEscapeTests
{
    private static readonly string[] s_required =
    [
        "Android/RuntimeAssembliesReceipt.json", "Android/Dlls/AOTMetadata.json", "Android/Dlls/System.Platform.dll.bytes",
        "Android/Dlls/System.Network.dll.bytes", "Android/Main.bundle",
    ];

    public static TheoryData<string> Corpus => PathEscapeCorpus.Rows;

    public static TheoryData<string, string?, string?> Resolutions => PathEscapeCorpus.ResolutionRows;

    [Theory]
    [MemberData(nameof(Resolutions))]
    public void SafeFilePathStaysBelowItsRootAndItsLoaderUriNamesTheSameFile(string name, string? below, string? installed)
    {
        _ = installed;
        using var sandbox = new PathEscapeSandbox();
        var relative = sandbox.Resolve(name);

        if (below is null)
        {
            var refused = Record.Exception(() => HotUpdatePaths.GetSafeFilePath(sandbox.InstallRoot, relative));
            Assert.True(refused is not null && IsPathRefusal(refused), refused?.ToString() ?? "accepted " + name);
        }
        else
        {
            var full = HotUpdatePaths.GetSafeFilePath(sandbox.InstallRoot, relative);
            Assert.Equal(Below(sandbox.InstallRoot, below), full);
            Assert.True(PathEscapeSandbox.IsBelow(sandbox.InstallRoot, full));
            Assert.Equal(full, new Uri(HotUpdatePaths.GetLoaderUri(full)).LocalPath);
        }
    }

    // Found by fuzzing: the URI parser reads escapes in a bare path and folds the dot segments they
    // spell ("%2e%2e" is ".."), and refuses some rooted paths with its own failure. The loader URI
    // must name exactly the file the path names.
    [Theory]
    [InlineData("/data/HotUpdate/Android/%2e%2e/%2e%2e/%2e%2e/etc/passwd")]
    [InlineData("/data/HotUpdate/Android/%2E%2E/x")]
    [InlineData("/data/HotUpdate/Android/%41.bundle")]
    [InlineData("/data/HotUpdate/Android/m~\ufffd\ufffd")]
    [InlineData("/\\")]
    [InlineData("/C:\\Windows\\x/Android/x\u001f")]
    public void LoaderUriOfARootedPathNamesThatVeryFile(string path)
    {
        var uri = HotUpdatePaths.GetLoaderUri(path);

        Assert.StartsWith("file://", uri);
        Assert.Equal(path, new Uri(uri).LocalPath);
    }

    [Theory]
    [MemberData(nameof(Corpus))]
    public void PendingInstallNeverTouchesAFileOutsideTheRoots(string name)
    {
        foreach (var role in new[] { "update", "delete", "file" })
        {
            using var sandbox = new PathEscapeSandbox();
            var escape = sandbox.Resolve(name);
            var target = Target("1.0.1", role is "update" or "file" ? escape : null);
            foreach (var path in s_required)
            {
                WriteBelow(sandbox.StagingRoot, path, Content(path));
            }

            WriteBelow(sandbox.StagingRoot, escape, "escape");
            var record = new HotUpdatePendingInstallInfo
            {
                targetManifest = target,
                filesToUpdate = role == "update" ? [.. s_required, escape] : [.. s_required],
                filesToDelete = role == "delete" ? [escape] : [],
            };
            File.WriteAllText(Path.Combine(sandbox.StateRoot, "pending-install.json"), JsonRecordMapper.ToJson(record, HotUpdateJsonContext.Default.HotUpdatePendingInstallInfo));
            sandbox.TakeSnapshot();

            HotUpdatePendingInstaller.ApplyPendingInstallBeforeLoad();

            sandbox.AssertNothingOutsideRootsChanged();
        }
    }

    [Theory]
    [MemberData(nameof(Resolutions))]
    public void RegistryResolvesOnlyBelowTheInstallRoot(string name, string? below, string? installed)
    {
        _ = below;
        using var sandbox = new PathEscapeSandbox();
        var escape = sandbox.Resolve(name);
        var packaged = Target("1.0.0", null);
        var manifest = Target("1.0.1", escape);
        try
        {
            HotUpdateManifestValidator.Validate(manifest, "installed manifest", false, "Android");
            WriteBelow(sandbox.InstallRoot, escape, "escape");
        }
        catch (Exception ex) when (IsPathRefusal(ex))
        {
            // The name cannot stand in a manifest, so the registry never declares it.
            manifest = Target("1.0.1", null);
        }

        HotUpdateManifestValidator.Validate(packaged, "PackagedAssets manifest", false, "Android");
        HotUpdateManifestState.Initialize(packaged, manifest);
        sandbox.TakeSnapshot();
        try
        {
            var found = HotUpdateManifestState.TryResolveInstalledFile(escape, out var resolved);
            Assert.Equal(installed is null ? null : Below(sandbox.InstallRoot, installed), found ? resolved : null);
            Assert.True(found || resolved is null);
        }
        catch (Exception ex) when (installed is null && IsPathRefusal(ex))
        {
            // Refused, not declared, or no such file: nothing is resolved.
        }
        finally
        {
            HotUpdateManifestState.Clear();
        }

        sandbox.AssertNothingOutsideRootsChanged();
    }

    [Theory]
    [MemberData(nameof(Corpus))]
    public void BundleNamesAreLookedUpInTheArchiveNeverOnDisk(string name)
    {
        using var sandbox = new PathEscapeSandbox();
        var escape = sandbox.Resolve(name);
        var folder = Path.Combine(sandbox.InstallRoot, "Android");
        Directory.CreateDirectory(folder);
        var bundlePath = Path.Combine(folder, "Main.bundle");
        var scene = "S" + Guid.NewGuid().ToString("N");

        // The index names an entry the archive lacks: a file on disk of that name must not stand in.
        WriteBelow(sandbox.InstallRoot, Path.Combine("Android", escape), Encoding.UTF8.GetString(s_png));
        File.WriteAllBytes(bundlePath, Bundle(scene, escape, holdsEntry: false, textureName: escape));
        sandbox.TakeSnapshot();
        var missing = Load(bundlePath);
        Assert.IsType<InvalidDataException>(missing.Fault);

        // The archive holds the entry under that name: it loads as a name, and nothing is written.
        File.WriteAllBytes(bundlePath, Bundle(scene, escape, holdsEntry: true, textureName: escape));
        var held = Load(bundlePath);
        Assert.True(held.Fault is null, held.Fault?.ToString());
        Assert.Equal([escape], held.Bundle!.TextureNames);
        Assert.True(held.Bundle.HasScene(scene));
        sandbox.AssertNothingOutsideRootsChanged();
    }

    private static readonly byte[] s_png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static BundleLoadOperation Load(string path)
    {
        var operation = ContentBundle.LoadFromFileAsync(path);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!operation.IsDone && DateTime.UtcNow < deadline)
        {
            Thread.Yield();
        }

        Assert.True(operation.IsDone, "the bundle load did not finish");
        return operation;
    }

    // A bundle with one scene whose texture field names textureName, and one texture entry named entryName.
    private static byte[] Bundle(string scene, string entryName, bool holdsEntry, string textureName)
    {
        var index = new { formatVersion = 1, scenes = new[] { new { name = scene, entry = "s.json" } }, textures = new[] { new { name = textureName, entry = entryName } } };
        var sceneJson = "{\"objects\":[{\"name\":\"o\",\"components\":[{\"type\":\"T\",\"fields\":{\"image\":{\"texture\":" + System.Text.Json.JsonSerializer.Serialize(textureName) + "}}}]}]}";
        var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, "bundle.json", Encoding.UTF8.GetBytes(System.Text.Json.JsonSerializer.Serialize(index)));
            Add(zip, "s.json", Encoding.UTF8.GetBytes(sceneJson));
            if (holdsEntry)
            {
                Add(zip, entryName, s_png);
            }
        }

        return output.ToArray();
    }

    private static void Add(ZipArchive zip, string name, byte[] data)
    {
        using var stream = zip.CreateEntry(name).Open();
        stream.Write(data);
    }

    private static ManifestInfo Target(string version, string? extra)
    {
        var files = s_required.Select(path => new UpdateFileInfo { path = path, hash = PathEscapeSandbox.Md5(Content(path)), size = Content(path).Length }).ToList();
        if (extra is not null)
        {
            files.Add(new UpdateFileInfo { path = extra, hash = PathEscapeSandbox.Md5("escape"), size = "escape".Length });
        }

        return new ManifestInfo { version = version, platform = "Android", cdnRemoteUrl = "", cdnHotVRootUrl = "", files = files, startupFiles = [.. s_required] };
    }

    private static string Content(string path) => "content of " + path;

    // Writes a file at the name below the root, only where the name really stays below it.
    private static void WriteBelow(string root, string name, string text)
    {
        try
        {
            var path = Path.Combine(root, name.Replace('\\', '/').Trim());
            if (PathEscapeSandbox.IsBelow(root, path))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, text);
            }
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or UnauthorizedAccessException)
        {
            // A name the file system cannot hold (too long, a NUL): there is simply no such file.
        }
    }

    // The expected full path of a "/"-separated path below the root.
    private static string Below(string root, string path) => Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar));

    private static bool IsPathRefusal(Exception ex) =>
        ex.GetType() == typeof(InvalidDataException)
        || (ex.GetType() == typeof(ArgumentException) && ((ArgumentException)ex).ParamName == "relativePath");
}
