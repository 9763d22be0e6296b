/*
 * Measures what keeping the previous set costs when a small update goes into a large installed
 * one. Both sides call the same installer on the same files; they differ only in whether Prepare
 * writes a trial record beside the pending one. Measure builds the sources and two manifests once,
 * then Alternating calls Prepare and Install in turn, and a counter of Prepare calls decides which
 * side is being laid out. Install then confirms that the previous set was kept, or not, as that
 * side expects.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Vellmark.Engine.Folders;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Serialization;

namespace Vellmark.BenchDriver;

/// <summary>
/// An update of a few files into a large installed set with two slots: the installer keeps the
/// confirmed set in force as the last good set (a hard link per file) before it copies the changed
/// files, against the same install when the set in force is still on trial and so is not kept
/// (the install as it was before the last good set existed). The difference is what the second
/// slot costs.
/// </summary>
internal static class SlotInstallFigure
{
    private const int Files = 64;
    /// <summary>
    /// The row's title and the generated files both assume 1 MiB, so a change here has to be
    /// carried into the title text too.
    /// </summary>
    private const int FileBytes = 1024 * 1024;
    /// <summary>
    /// Must not exceed Files, since each changed file takes over the name at the same index.
    /// </summary>
    private const int Changed = 2;

    public static Figure Measure(Paths paths, int runs, double targetRatio)
    {
        var root = Path.Combine(paths.WorkFolder, "install-two-slots");
        var source = Path.Combine(root, "source");
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(source);
        var names = Enumerable.Range(0, Files).Select(i => string.Create(CultureInfo.InvariantCulture, $"Bench.Slot{i:D4}.dll.bytes")).ToList();
        var buffer = new byte[FileBytes];
        // Makes 66 files: indexes 0 to 63 are the installed set, 64 and 65 become changed0.bin and
        // changed1.bin. Seeds follow the index, so changed0.bin (2064) differs from the file it
        // replaces (2000).
        for (var i = 0; i < Files + Changed; i++)
        {
            var path = Path.Combine(source, i < Files ? names[i] : string.Create(CultureInfo.InvariantCulture, $"changed{i - Files}.bin"));
            if (!File.Exists(path))
            {
                new Random(2000 + i).NextBytes(buffer);
                File.WriteAllBytes(path, buffer);
            }
        }

        var installed = Manifest("1.0.1", names.Select(n => (n, Path.Combine(source, n))));
        // The first two names stay the same but are hashed from the changed files, so
        // Bench.Slot0000.dll.bytes carries the digest of changed0.bin. The other 62 entries equal
        // those of the installed manifest.
        var target = Manifest("1.0.2", names.Select((n, i) => (n, Path.Combine(source, i < Changed ? $"changed{i}.bin" : n))));
        var pending = JsonRecordMapper.ToJson(new HotUpdatePendingInstallInfo
        {
            targetManifest = target,
            filesToUpdate = [.. names.Take(Changed).Select(n => "Android/Dlls/" + n)],
            filesToDelete = [],
        });

        void Prepare(bool onTrial)
        {
            // This also removes a previous set kept by the round before, which would otherwise
            // make the baseline's check in Install fail.
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }

            var install = Path.Combine(data, "HotUpdate", "Android", "Dlls");
            var staging = Path.Combine(data, "HotUpdateTemp", "Android", "Dlls");
            var state = Path.Combine(data, "HotUpdateState");
            Directory.CreateDirectory(install);
            Directory.CreateDirectory(staging);
            Directory.CreateDirectory(state);
            foreach (var name in names)
            {
                File.Copy(Path.Combine(source, name), Path.Combine(install, name));
            }

            for (var i = 0; i < Changed; i++)
            {
                // Staged under the name being replaced, not its source name, because the pending
                // record lists the update by that name.
                File.Copy(Path.Combine(source, $"changed{i}.bin"), Path.Combine(staging, names[i]));
            }

            File.WriteAllText(Path.Combine(data, "HotUpdate", "Android", "manifest.json"), JsonRecordMapper.ToJson(installed), new UTF8Encoding(false));
            File.WriteAllText(Path.Combine(state, "pending-install.json"), pending, new UTF8Encoding(false));
            // The version matches the installed manifest, which puts the set in force on trial;
            // the installer then does not keep it, and that makes the baseline.
            if (onTrial)
            {
                File.WriteAllText(Path.Combine(state, "trial.json"), """{"formatVersion":1,"version":"1.0.1","triesLeft":1}""");
            }

            // Flushes the 64 installed and 2 staged copies before the clock starts, so their
            // writing back is not charged to the install.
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

        void Install(bool kept)
        {
            HotUpdatePendingInstaller.ApplyPendingInstallBeforeLoad();
            var previous = Path.Combine(data, HotUpdateSlots.PreviousFolderName, "Android", "manifest.json");
            // The last test works both ways: ours must leave a manifest in the previous folder and
            // the baseline must not. A mismatch means the wrong case was timed, so the figure is
            // abandoned.
            if (problems.Count > 0 || !File.Exists(Path.Combine(data, "HotUpdate", "Android", "manifest.json")) || File.Exists(previous) != kept)
            {
                throw new InvalidOperationException("The update was not installed as expected: " + string.Join(" | ", problems));
            }
        }

        EngineFolders.DataDirectoryOverride = data;
        // Alternating prepares one round for ours, then one for the baseline, and so on.
        var prepared = 0;
        // Prepare runs once before each piece of work, ours first: count 0 gives no trial record,
        // count 1 gives one, count 2 none again. A round uses two counts, so the warm-up does not
        // upset the pairing, but changing the order in Alternating would.
        var timings = BenchDriver.Measure.Alternating(
            1,
            runs,
            () => Prepare(onTrial: prepared++ % 2 == 1),
            () => Install(kept: true),
            () => Install(kept: false));
        EngineFolders.DataDirectoryOverride = null;
        // The ratio is the install with keeping over the one without, so 1.25 allows the second
        // slot to add a quarter to the time.
        return new Figure(
            string.Create(CultureInfo.InvariantCulture, $"install: {Changed} changed files into {Files} x 1 MiB, two slots"),
            "ms",
            timings.Ours * 1000,
            timings.Baseline * 1000,
            string.Create(CultureInfo.InvariantCulture, $"ratio <= {targetRatio}"),
            timings.Ours / timings.Baseline <= targetRatio,
            string.Create(CultureInfo.InvariantCulture, $"with the set in force kept as the last good set (hard links) against the same install without it; {runs} alternating rounds"),
            timings.OursMin * 1000,
            timings.BaselineMin * 1000);
    }

    /// <summary>
    /// Name is the path an entry gets and File is where its bytes are read, which lets a changed
    /// file stand under an installed name.
    /// </summary>
    private static ManifestInfo Manifest(string version, IEnumerable<(string Name, string File)> files)
    {
        var entries = files.Select(f =>
        {
            var bytes = File.ReadAllBytes(f.File);
            return new UpdateFileInfo { path = "Android/Dlls/" + f.Name, hash = Convert.ToHexString(MD5.HashData(bytes)), size = bytes.Length };
        }).ToList();

        // The files every set lists; neither install touches them.
        entries.InsertRange(0, new[] { "Android/RuntimeAssembliesReceipt.json", "Android/Dlls/AOTMetadata.json", "Android/Dlls/System.Platform.dll.bytes", "Android/Dlls/System.Network.dll.bytes", "Android/Main.bundle" }.Select(InstallFigure.Placeholder));
        // With the five shared entries put first, each manifest lists 69 files, and startupFiles
        // repeats their paths in the same order.
        return new ManifestInfo { version = version, platform = "Android", cdnRemoteUrl = string.Empty, cdnHotVRootUrl = string.Empty, files = entries, startupFiles = entries.ConvertAll(f => f.path!) };
    }
}
