using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Vellmark.Engine.Folders;
using Vellmark.Engine.Serialization;

namespace Vellmark.Bootstrap.Tests;

/// <summary>
/// A persistent-data folder in a temporary directory, holding a realistic start: packaged content
/// 1.0, an installed update 1.1 that overrides one assembly and adds a file, and a staged update
/// 1.2 that changes the network assembly and the scene bundle, adds a file in a new folder and
/// deletes the file 1.1 added (and, when asked, many small files in folders of their own, so that
/// emptying the staging area takes a while). A sentinel file beside the data folder must never change.
/// </summary>
internal sealed class PendingInstallFixture : IDisposable
{
    public const string Platform = "Android";
    public const string ReceiptPath = "Android/RuntimeAssembliesReceipt.json";
    public const string AotListPath = "Android/Dlls/AOTMetadata.json";
    public const string PlatformDllPath = "Android/Dlls/System.Platform.dll.bytes";
    public const string NetworkDllPath = "Android/Dlls/System.Network.dll.bytes";
    public const string BundlePath = "Android/Main.bundle";
    public const string OldExtraPath = "Android/Extra/old.bin";
    public const string NewArtPath = "Android/Art/new.bin";
    public const string SentinelContent = "must survive";

    // What a later, unfinished download of the update client leaves: its parts and their validators.
    private static readonly string[] s_keptDownloads =
    [
        "Android/Dlls/System.Platform.dll.bytes.part",
        "Android/Dlls/System.Platform.dll.bytes.part.validator",
        "Android/Later/next.bin.part",
        "Android/Later/next.bin.part.validator.tmp",
    ];

    private readonly Dictionary<(string Path, char Variant), (byte[] Bytes, string Hash)> _contents = [];
    private readonly int _largeFileSize;
    private readonly string[] _extraPaths;

    private PendingInstallFixture(int largeFileSize, int extraFiles)
    {
        _largeFileSize = largeFileSize;
        _extraPaths = [.. Enumerable.Range(0, extraFiles).Select(index => $"Android/Extra/Pack{index % 8}/f{index}.bin")];
        Root = Path.Combine(Path.GetTempPath(), "vellmark-pending-" + Guid.NewGuid().ToString("N"));
        DataDirectory = Path.Combine(Root, "data");
        InstallRoot = Path.Combine(DataDirectory, "HotUpdate");
        StagingRoot = Path.Combine(DataDirectory, "HotUpdateTemp");
        StateRoot = Path.Combine(DataDirectory, "HotUpdateState");
        OutsideDirectory = Path.Combine(Root, "outside");
        foreach (var folder in new[] { InstallRoot, StagingRoot, StateRoot, OutsideDirectory })
        {
            Directory.CreateDirectory(folder);
        }

        File.WriteAllText(SentinelPath, SentinelContent);
    }

    public string Root { get; }

    public string DataDirectory { get; }

    public string InstallRoot { get; }

    public string StagingRoot { get; }

    public string StateRoot { get; }

    public string OutsideDirectory { get; }

    public string SentinelPath => Path.Combine(OutsideDirectory, "victim.txt");

    public string PendingPath => Path.Combine(StateRoot, "pending-install.json");

    public string PendingTemporaryPath => Path.Combine(StateRoot, "pending-install.tmp");

    public string InstalledManifestPath => InstalledPath("Android/manifest.json");

    public string TrialPath => Path.Combine(StateRoot, "trial.json");

    public string RejectedVersionsPath => Path.Combine(StateRoot, "rejected-versions.json");

    /// <summary>Creates the folders and the installed 1.1 content; stage with <see cref="StageUpdate"/>.</summary>
    /// <param name="largeFileSize">The size of the bundle; the other changed files are fractions of it.</param>
    /// <param name="extraFiles">How many more small files the 1.2 update adds, below Android/Extra.</param>
    public static PendingInstallFixture Create(int largeFileSize = 3000, int extraFiles = 0)
    {
        var fixture = new PendingInstallFixture(largeFileSize, extraFiles);
        fixture.WriteInstalled(fixture.Installed());
        return fixture;
    }

    public ManifestInfo Packaged() => Manifest("1.0", new()
    {
        [ReceiptPath] = 'a',
        [AotListPath] = 'a',
        [PlatformDllPath] = 'a',
        [NetworkDllPath] = 'a',
        [BundlePath] = 'a',
    });

    public ManifestInfo Installed() => Manifest("1.1", new()
    {
        [ReceiptPath] = 'a',
        [AotListPath] = 'a',
        [PlatformDllPath] = 'a',
        [NetworkDllPath] = 'b',
        [BundlePath] = 'a',
        [OldExtraPath] = 'b',
    });

    public ManifestInfo Target()
    {
        var variants = new Dictionary<string, char>
        {
            [ReceiptPath] = 'a',
            [AotListPath] = 'a',
            [PlatformDllPath] = 'a',
            [NetworkDllPath] = 'c',
            [BundlePath] = 'c',
            [NewArtPath] = 'c',
        };
        foreach (var path in _extraPaths)
        {
            variants[path] = 'c';
        }

        return Manifest("1.2", variants);
    }

    /// <summary>The record of the 1.2 update, as the stager writes it.</summary>
    public HotUpdatePendingInstallInfo Record() => new()
    {
        targetManifest = Target(),
        filesToUpdate = [NetworkDllPath, BundlePath, NewArtPath, .. _extraPaths],
        filesToDelete = [OldExtraPath],
    };

    /// <summary>Stages the record's files from its target and writes the record and a stale temporary record.</summary>
    public void StageUpdate(HotUpdatePendingInstallInfo? record = null)
    {
        record ??= Record();
        foreach (var path in record.filesToUpdate!)
        {
            WriteFile(StagedPath(path), ContentOf(record.targetManifest!.files!.Single(file => file.path == path)));
        }

        WriteRecord(record);
        File.WriteAllText(PendingTemporaryPath, "half-written record");
    }

    public void WriteRecord(HotUpdatePendingInstallInfo record) =>
        File.WriteAllText(PendingPath, JsonRecordMapper.ToJson(record, HotUpdateJsonContext.Default.HotUpdatePendingInstallInfo));

    /// <summary>Writes the manifest and those of its files that differ from the packaged set into the install root.</summary>
    public void WriteInstalled(ManifestInfo manifest)
    {
        foreach (var entry in OverridesOf(manifest))
        {
            WriteFile(InstalledPath(entry.path!), ContentOf(entry));
        }

        WriteFile(InstalledManifestPath, Encoding.UTF8.GetBytes(ManifestText(manifest)));
    }

    /// <summary>One start's call of the installer, with the engine's data folder pointed here.</summary>
    public void Apply(ManifestInfo? packaged = null)
    {
        var previous = EngineFolders.DataDirectoryOverride;
        EngineFolders.DataDirectoryOverride = DataDirectory;
        try
        {
            HotUpdatePendingInstaller.ApplyPendingInstallBeforeLoad(packaged);
        }
        finally
        {
            EngineFolders.DataDirectoryOverride = previous;
        }
    }

    public string InstalledPath(string manifestPath) => Path.Combine(InstallRoot, manifestPath);

    public string StagedPath(string manifestPath) => Path.Combine(StagingRoot, manifestPath);

    /// <summary>Writes the packaged 1.0 manifest beside the data folder, for a start that selects the active manifest.</summary>
    public string WritePackagedManifest()
    {
        var path = Path.Combine(Root, "packaged-manifest.json");
        File.WriteAllText(path, ManifestText(Packaged()));
        return path;
    }

    public string? InstalledManifestText() => File.Exists(InstalledManifestPath) ? File.ReadAllText(InstalledManifestPath) : null;

    public bool HasTargetInstalled() => HasInstalled(Target());

    /// <summary>True when the installed manifest is <paramref name="manifest"/> and its files are in place.</summary>
    public bool HasInstalled(ManifestInfo manifest) => InstalledManifestText() == ManifestText(manifest) && FindInconsistencies(manifest).Count == 0;

    public bool StagingIsEmpty() => Directory.Exists(StagingRoot) && !Directory.EnumerateFileSystemEntries(StagingRoot).Any();

    /// <summary>Leaves what an unfinished download of the update client keeps in the staging area beside the staged update.</summary>
    public void PlantKeptDownloads()
    {
        foreach (var path in s_keptDownloads)
        {
            WriteFile(StagedPath(path), Encoding.UTF8.GetBytes("kept " + path));
        }
    }

    /// <summary>
    /// What the staging area holds beside the planted downloads, each entry by its path below the
    /// staging root; a planted download that is missing or changed is listed as well. Empty when the
    /// staging area is as a finished clean-up leaves it.
    /// </summary>
    public List<string> StagingLeftovers()
    {
        if (!Directory.Exists(StagingRoot))
        {
            return ["no staging root"];
        }

        var kept = s_keptDownloads.Select(path => StagedPath(path)).ToHashSet(StringComparer.Ordinal);
        var keptFolders = kept.SelectMany(FoldersUpToStagingRoot).ToHashSet(StringComparer.Ordinal);
        var leftovers = Directory.EnumerateFileSystemEntries(StagingRoot, "*", SearchOption.AllDirectories)
            .Where(path => !kept.Contains(path) && !keptFolders.Contains(path))
            .Select(path => Path.GetRelativePath(StagingRoot, path) + (Directory.Exists(path) ? "/" : string.Empty))
            .ToList();
        leftovers.AddRange(s_keptDownloads
            .Where(path => !File.Exists(StagedPath(path)) || File.ReadAllText(StagedPath(path)) != "kept " + path)
            .Select(path => path + " (kept download missing or changed)"));
        leftovers.Sort(StringComparer.Ordinal);
        return leftovers;
    }

    /// <summary>True when every file of the 1.2 update is staged intact.</summary>
    public bool StagedUpdateIsIntact() =>
        Record().filesToUpdate!.All(path => Matches(StagedPath(path), Target().files!.Single(file => file.path == path)));

    /// <summary>
    /// What the rest of a start-up relies on: either no installed manifest, or a known one whose every
    /// file that differs from the packaged set is intact under the install root. Also: nothing outside
    /// the data folder changed.
    /// </summary>
    public List<string> FindInconsistencies(params ManifestInfo[] alsoKnown)
    {
        var problems = new List<string>();
        if (!File.Exists(SentinelPath) || File.ReadAllText(SentinelPath) != SentinelContent)
        {
            problems.Add("the sentinel outside the data folder changed");
        }

        var text = InstalledManifestText();
        if (text is null)
        {
            return problems;
        }

        var manifest = new[] { Installed(), Target() }.Concat(alsoKnown).FirstOrDefault(known => ManifestText(known) == text);
        if (manifest is null)
        {
            problems.Add("the installed manifest is none of the known ones: " + text);
            return problems;
        }

        foreach (var entry in OverridesOf(manifest))
        {
            if (!Matches(InstalledPath(entry.path!), entry))
            {
                problems.Add($"manifest {manifest.version} lists {entry.path}, which is missing or wrong under the install root");
            }
        }

        return problems;
    }

    /// <summary>The version on trial and its tries left, as "1.2:2"; null without a trial record.</summary>
    public string? Trial() =>
        File.Exists(TrialPath) && JsonNode.Parse(File.ReadAllText(TrialPath)) is { } trial ? $"{trial["version"]}:{trial["triesLeft"]}" : null;

    /// <summary>The versions of the rejected-versions record; empty without one.</summary>
    public string[] RejectedVersions() =>
        File.Exists(RejectedVersionsPath)
            ? [.. JsonNode.Parse(File.ReadAllText(RejectedVersionsPath))!["versions"]!.AsArray().Select(version => (string)version!)]
            : [];

    public static string ManifestText(ManifestInfo manifest) => JsonRecordMapper.ToJson(manifest, HotUpdateJsonContext.Default.ManifestInfo);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A mount left behind by a failed test keeps its folder.
        }
    }

    private IEnumerable<UpdateFileInfo> OverridesOf(ManifestInfo manifest)
    {
        var packaged = Packaged().files!.ToDictionary(file => file.path!, StringComparer.Ordinal);
        return manifest.files!.Where(file => !packaged.TryGetValue(file.path!, out var same) || !string.Equals(same.hash, file.hash, StringComparison.OrdinalIgnoreCase) || same.size != file.size);
    }

    private static bool Matches(string path, UpdateFileInfo entry) =>
        File.Exists(path) && new FileInfo(path).Length == entry.size && string.Equals(Convert.ToHexString(MD5.HashData(File.ReadAllBytes(path))), entry.hash, StringComparison.OrdinalIgnoreCase);

    public ManifestInfo Manifest(string version, Dictionary<string, char> variants) => new()
    {
        version = version,
        platform = Platform,
        cdnRemoteUrl = "",
        cdnHotVRootUrl = "",
        files = [.. variants.Select(pair => Entry(pair.Key, pair.Value))],
        startupFiles = [ReceiptPath, AotListPath, PlatformDllPath, NetworkDllPath, BundlePath],
    };

    private UpdateFileInfo Entry(string path, char variant)
    {
        var (bytes, hash) = Content(path, variant);
        return new UpdateFileInfo { path = path, hash = hash, size = bytes.Length };
    }

    private byte[] ContentOf(UpdateFileInfo entry) =>
        _contents.Single(pair => pair.Key.Path == entry.path && string.Equals(pair.Value.Hash, entry.hash, StringComparison.OrdinalIgnoreCase)).Value.Bytes;

    private (byte[] Bytes, string Hash) Content(string path, char variant)
    {
        if (!_contents.TryGetValue((path, variant), out var content))
        {
            var size = path switch
            {
                BundlePath => _largeFileSize,
                NewArtPath => _largeFileSize / 2,
                NetworkDllPath => _largeFileSize / 4,
                _ => 200,
            };
            var bytes = new byte[size];
            new Random(BitConverter.ToInt32(MD5.HashData(Encoding.UTF8.GetBytes(path + variant)))).NextBytes(bytes);
            content = (bytes, Convert.ToHexString(MD5.HashData(bytes)));
            _contents[(path, variant)] = content;
        }

        return content;
    }

    private IEnumerable<string> FoldersUpToStagingRoot(string path)
    {
        for (var folder = Path.GetDirectoryName(path)!; folder.Length > StagingRoot.Length; folder = Path.GetDirectoryName(folder)!)
        {
            yield return folder;
        }
    }

    private static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
