/*
 * Times the installing of a staged update in this process and sets it against a bash pipeline
 * doing the same work. Measure makes the source files and the pending record once, then hands a
 * local Prepare and the two pieces of work to Alternating, which lays the data folder anew before
 * each timed run. The record's paths, the staging folder and the checksum lists all derive from
 * one list of names and must stay in step. While the rounds run, the engine's static data folder
 * override points at the scratch data folder, and logged problems gather in a list that the timed
 * work checks.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Vellmark.Engine.Folders;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Serialization;

namespace Vellmark.BenchDriver;

/// <summary>
/// Applying a staged update of many files (64 of 1 MiB, or 2000 of 4 KiB): the pending installer
/// (check staged copies, copy them all, flush them together, check the copies, commit the
/// manifest) against the shell's md5sum -c, cp -r, sync, md5sum -c. Before every run the staged
/// files are laid anew and everything is flushed, so neither side pays for writing the other's
/// input back.
/// </summary>
internal static class InstallFigure
{
    public static Figure Measure(Paths paths, int runs, int fileCount, int fileBytes, double targetRatio)
    {
        // Whole units only, by integer division: 1048576 gives "1 MiB" and 4096 gives "4 KiB",
        // while 1.5 MiB would read "1 MiB".
        var size = fileBytes >= 1024 * 1024
            ? string.Create(CultureInfo.InvariantCulture, $"{fileBytes / (1024 * 1024)} MiB")
            : string.Create(CultureInfo.InvariantCulture, $"{fileBytes / 1024} KiB");
        // Count and size are part of the folder name, so install-64x1048576 and install-2000x4096
        // each keep their own source files.
        var root = Path.Combine(paths.WorkFolder, string.Create(CultureInfo.InvariantCulture, $"install-{fileCount}x{fileBytes}"));
        var source = Path.Combine(root, "source");
        var data = Path.Combine(root, "data");
        var names = CreateSourceFiles(source, fileCount, fileBytes);
        // Built once outside the timed work, since it reads and hashes every source file; Prepare
        // only writes the text out again.
        var pendingJson = PendingRecordJson(source, names);
        var staging = Path.Combine(data, "HotUpdateTemp", "Android", "Dlls");
        var install = Path.Combine(data, "HotUpdate", "Android", "Dlls");

        void Prepare()
        {
            // Removing the whole data folder drops the installed files, manifest and state of the
            // run before, so a manifest found afterwards comes from the current run.
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }

            Directory.CreateDirectory(staging);
            // Only HotUpdate itself is made here. The install folder must not exist yet, because
            // cp -r into an existing folder would nest a second Dlls inside it and the last md5sum
            // would miss its files.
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
        // The handler only collects; the timed work looks at the list after the installer returns
        // and turns any entry above or below Info into an exception.
        EngineLog.MessageLogged += entry =>
        {
            if (entry.Level != EngineLogLevel.Info)
            {
                problems.Add(entry.ToString());
            }
        };
        // The digests to check against are written once, as the record carries them for the installer.
        var stagedSums = Path.Combine(root, "staged.md5");
        var installedSums = Path.Combine(root, "installed.md5");
        // An md5sum line is the digest, two spaces, then the path. The sums keep the order of
        // names, so index i fits both lists below, which lie outside the data folder and survive
        // Prepare.
        var sums = names.Select(n => Convert.ToHexString(MD5.HashData(File.ReadAllBytes(Path.Combine(source, n)))).ToLowerInvariant() + "  ").ToList();
        File.WriteAllLines(stagedSums, names.Select((n, i) => sums[i] + Path.Combine(staging, n)));
        File.WriteAllLines(installedSums, names.Select((n, i) => sums[i] + Path.Combine(install, n)));
        // The word "install" passed after the script becomes $0, so $1 is staging, $2 the install
        // folder, and $3 and $4 the two lists. The && chain stops at the first step that fails.
        const string Shell = "md5sum --quiet -c \"$3\" && mkdir -p \"$(dirname \"$2\")\" && cp -r \"$1\" \"$2\" && sync && md5sum --quiet -c \"$4\"";
        EngineFolders.DataDirectoryOverride = data;
        // Qualified because plain Measure would mean this class's own method. With 7 runs there
        // are 8 rounds and 16 calls of Prepare; the first round is a warm-up and is not counted.
        var timings = BenchDriver.Measure.Alternating(
            1,
            runs,
            Prepare,
            () =>
            {
                HotUpdatePendingInstaller.ApplyPendingInstallBeforeLoad();
                // Without this check, an installer that gave up early would be recorded as a fast
                // one.
                if (problems.Count > 0 || !File.Exists(Path.Combine(data, "HotUpdate", "Android", "manifest.json")))
                {
                    throw new InvalidOperationException("The staged update was not installed: " + string.Join(" | ", problems));
                }
            },
            () => ChildProcess.Run("bash", ["-c", Shell, "install", staging, install, stagedSums, installedSums]));
        EngineFolders.DataDirectoryOverride = null;
        // Times come in seconds and are shown in milliseconds; the ratio is taken from the
        // medians, so 0.11 s against 0.10 s is 1.1 and meets a target of 1.15.
        return new Figure(
            string.Create(CultureInfo.InvariantCulture, $"install: staged update, {fileCount} x {size}"),
            "ms",
            timings.Ours * 1000,
            timings.Baseline * 1000,
            string.Create(CultureInfo.InvariantCulture, $"ratio <= {targetRatio}"),
            timings.Ours / timings.Baseline <= targetRatio,
            string.Create(CultureInfo.InvariantCulture, $"ApplyPendingInstallBeforeLoad in-process; baseline: md5sum -c, cp -r, sync, md5sum -c in bash; {runs} alternating rounds"),
            timings.OursMin * 1000,
            timings.BaselineMin * 1000);
    }

    private static List<string> CreateSourceFiles(string source, int fileCount, int fileBytes)
    {
        Directory.CreateDirectory(source);
        var names = new List<string>(fileCount);
        var buffer = new byte[fileBytes];
        for (var i = 0; i < fileCount; i++)
        {
            var name = string.Create(CultureInfo.InvariantCulture, $"Bench.Pad{i:D4}.dll.bytes");
            var path = Path.Combine(source, name);
            // A file of the right length is kept from an earlier run; otherwise it is written from
            // a seed fixed by its index, so its bytes come out the same.
            if (!File.Exists(path) || new FileInfo(path).Length != fileBytes)
            {
                new Random(1000 + i).NextBytes(buffer);
                File.WriteAllBytes(path, buffer);
            }

            names.Add(name);
        }

        return names;
    }

    // The record that the content tool's stage command writes, for a target whose only changed files are the images.
    private static string PendingRecordJson(string source, List<string> names)
    {
        // These five go into the manifest but not into the update list, so an update of 64 files
        // has a manifest of 69 entries.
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
            // Forward slashes, relative to the HotUpdate and HotUpdateTemp folders; this has to
            // match where Prepare stages the file.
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
    internal static UpdateFileInfo Placeholder(string path) =>
        new() { path = path, hash = Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(path))), size = 1 };
}
