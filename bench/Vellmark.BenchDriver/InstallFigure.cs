using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Serialization;
using Vellmark.Engine.Storage;

namespace Vellmark.BenchDriver;

/// <summary>
/// Applying a staged update of 64 files of 1 MiB: the pending installer (check staged copies, copy
/// and flush each, check the copies, commit the manifest) against the shell's md5sum, cp, sync, md5sum.
/// Before every run the staged files are laid anew and everything is flushed, so neither side
/// pays for writing the other's input back.
/// </summary>
internal static class InstallFigure
{
    private const int FileCount = 64;
    private const int FileBytes = 1024 * 1024;

    public static Figure Measure(Paths paths, int runs)
    {
        var root = Path.Combine(paths.WorkFolder, "install");
        var source = Path.Combine(root, "source");
        var data = Path.Combine(root, "data");
        var names = CreateSourceFiles(source);
        var pendingJson = PendingRecordJson(source, names);
        var staging = Path.Combine(data, "HotUpdateTemp", "Android", "Dlls");
        var install = Path.Combine(data, "HotUpdate", "Android", "Dlls");

        void Prepare()
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }

            Directory.CreateDirectory(staging);
            Directory.CreateDirectory(Path.Combine(data, "HotUpdate"));
            Directory.CreateDirectory(Path.Combine(data, "HotUpdateState"));
            foreach (var name in names)
            {
                File.Copy(Path.Combine(source, name), Path.Combine(staging, name));
            }

            File.WriteAllText(Path.Combine(data, "HotUpdateState", "pending-install.json"), pendingJson, new UTF8Encoding(false));
            ChildProcess.Run("sync", []);
        }

        var problems = new List<string>();
        EngineLog.DefaultOutputEnabled = false;
        EngineLog.MessageLogged += entry =>
        {
            if (entry.Level != EngineLogLevel.Info)
            {
                problems.Add(entry.ToString());
            }
        };
        const string Shell = "md5sum \"$1\"/* > /dev/null && mkdir -p \"$2\" && cp \"$1\"/* \"$2\"/ && sync && md5sum \"$2\"/* > /dev/null";
        EngineFolders.DataDirectoryOverride = data;
        var (ours, baseline) = BenchDriver.Measure.Alternating(
            1,
            runs,
            Prepare,
            () =>
            {
                HotUpdatePendingInstaller.ApplyPendingInstallBeforeLoad();
                if (problems.Count > 0 || !File.Exists(Path.Combine(data, "HotUpdate", "Android", "manifest.json")))
                {
                    throw new InvalidOperationException("The staged update was not installed: " + string.Join(" | ", problems));
                }
            },
            () => ChildProcess.Run("bash", ["-c", Shell, "install", staging, install]));
        EngineFolders.DataDirectoryOverride = null;
        return new Figure(
            "install: staged update, 64 x 1 MiB",
            "ms",
            ours * 1000,
            baseline * 1000,
            "ratio <= 1.3",
            ours / baseline <= 1.3,
            "ApplyPendingInstallBeforeLoad in-process; baseline: md5sum, cp, sync, md5sum in bash");
    }

    private static List<string> CreateSourceFiles(string source)
    {
        Directory.CreateDirectory(source);
        var names = new List<string>(FileCount);
        var buffer = new byte[FileBytes];
        for (var i = 0; i < FileCount; i++)
        {
            var name = string.Create(CultureInfo.InvariantCulture, $"Bench.Pad{i:D2}.dll.bytes");
            var path = Path.Combine(source, name);
            if (!File.Exists(path) || new FileInfo(path).Length != FileBytes)
            {
                new Random(1000 + i).NextBytes(buffer);
                File.WriteAllBytes(path, buffer);
            }

            names.Add(name);
        }

        return names;
    }

    // The record that the content tool's stage command writes, for a target whose only changed files are the 64 images.
    private static string PendingRecordJson(string source, List<string> names)
    {
        var files = new List<UpdateFileInfo>
        {
            Placeholder("Android/RuntimeAssembliesReceipt.json"),
            Placeholder("Android/Dlls/AOTMetadata.json"),
            Placeholder("Android/Dlls/System.Platform.dll.bytes"),
            Placeholder("Android/Dlls/System.Network.dll.bytes"),
            Placeholder("Android/Main.bundle"),
        };
        var updates = new List<string>();
        foreach (var name in names)
        {
            var bytes = File.ReadAllBytes(Path.Combine(source, name));
            var path = "Android/Dlls/" + name;
            files.Add(new UpdateFileInfo { path = path, hash = Convert.ToHexString(MD5.HashData(bytes)), size = bytes.Length });
            updates.Add(path);
        }

        var pending = new HotUpdatePendingInstallInfo
        {
            targetManifest = new ManifestInfo
            {
                version = "1.0.1",
                platform = "Android",
                cdnRemoteUrl = string.Empty,
                cdnHotVRootUrl = string.Empty,
                files = files,
                startupFiles = files.ConvertAll(f => f.path!),
            },
            filesToUpdate = updates,
            filesToDelete = [],
        };
        return JsonRecordMapper.ToJson(pending);
    }

    // Files of the target that this update does not change; only listed, never read.
    private static UpdateFileInfo Placeholder(string path) =>
        new() { path = path, hash = Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(path))), size = 1 };
}
