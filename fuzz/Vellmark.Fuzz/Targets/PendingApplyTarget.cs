/*
 * Runs the staged install end to end in a sandbox and compares what it leaves on disk with a
 * prediction made beforehand. Each run empties the three roots, stages the sample files and writes
 * the input as the record, which Expectation classifies with the installer's own read and validate
 * methods. The installer then runs under a static data-folder override, and Run checks the folders
 * against the predicted outcome. Runs share the sandbox folders and that override, so they must
 * not overlap.
 */
using System.Text;
using Vellmark.Engine.Folders;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Serialization;

namespace Vellmark.Fuzz.Targets;

/// <summary>
/// The whole staged install on a sandboxed persistent-data folder: ApplyPendingInstallBeforeLoad
/// with the input as the record and the sample set staged. It must never raise, never touch a
/// file outside the three roots, commit exactly when the record and its staged copies are good,
/// discard a record of bad content and keep one that only failed for a blank path.
/// </summary>
internal static class PendingApplyTarget
{
    /// <summary>
    /// Created on the first run and reused by later ones, which is why Run empties the roots each
    /// time.
    /// </summary>
    private static readonly Lazy<FuzzSandbox> s_sandbox = new(() => FuzzSandbox.Create("pending-apply"));

    public static FuzzTarget Create() => new()
    {
        Name = "pending-apply",
        Reads = "pending-install.json and the staging root: ApplyPendingInstallBeforeLoad on a sandbox",
        Seeds = PendingSeeds.Records,
        Shape = InputShape.Json,
        Run = Run,
        IsExpected = Expect.Nothing,
        SingleThreaded = true,
    };

    private static void Run(byte[] input)
    {
        var sandbox = s_sandbox.Value;
        // A manifest or record left by the previous input would falsify the existence checks
        // below.
        Reset(sandbox.InstallRoot);
        Reset(sandbox.StagingRoot);
        Reset(sandbox.StateRoot);
        PendingSeeds.StageSampleFiles(sandbox.StagingRoot);
        var recordPath = Path.Combine(sandbox.StateRoot, "pending-install.json");
        File.WriteAllBytes(recordPath, input);
        // Must come before the install, because a committed or discarded record is gone
        // afterwards.
        var expected = Expectation(recordPath, sandbox.StagingRoot);

        EngineLog.DefaultOutputEnabled = false;
        EngineFolders.DataDirectoryOverride = sandbox.DataPath;
        try
        {
            HotUpdatePendingInstaller.ApplyPendingInstallBeforeLoad();
        }
        finally
        {
            // Cleared even when the installer throws, so later code does not keep resolving to the
            // sandbox.
            EngineFolders.DataDirectoryOverride = null;
        }

        var touched = sandbox.OutsideRootsChanged();
        Require(touched is null, "the install touched a file outside the roots: " + touched);

        var manifestPath = Path.Combine(sandbox.InstallRoot, "Android", "manifest.json");
        switch (expected.Outcome)
        {
            case Outcome.Commit:
                // The text must match exactly, so a manifest with equal content but different
                // formatting also counts as a finding.
                Require(File.Exists(manifestPath) && File.ReadAllText(manifestPath) == expected.ManifestText, "a good record was not committed");
                foreach (var path in expected.Updated)
                {
                    Require(HotUpdateManifestValidator.IsFileValid(HotUpdatePaths.GetSafeFilePath(sandbox.InstallRoot, path), expected.Files[path]), "a committed file is not the target's: " + path);
                }

                Require(!File.Exists(recordPath), "a committed record was left behind");
                break;
            case Outcome.Discard:
                // The install root started empty, so a manifest here can only come from this run.
                Require(!File.Exists(manifestPath), "a bad record installed a manifest");
                Require(!File.Exists(recordPath), "a record of bad content was kept");
                break;
            case Outcome.Keep:
                Require(!File.Exists(manifestPath), "a record kept for a retry installed a manifest");
                Require(File.Exists(recordPath), "a record that failed for a blank path was discarded");
                break;
        }
    }

    // What the installer must do with this record, judged by the reading rules alone.
    private static (Outcome Outcome, string? ManifestText, IReadOnlyList<string> Updated, IReadOnlyDictionary<string, UpdateFileInfo> Files) Expectation(string recordPath, string stagingRoot)
    {
        try
        {
            var pending = HotUpdatePendingInstaller.ReadPendingInstall(recordPath);
            var files = HotUpdatePendingInstaller.ValidatePendingInstall(pending, "Android");
            HotUpdatePendingInstaller.ValidateStagedFiles(pending.filesToUpdate!, files, stagingRoot);
            // Serialised only after validation, so the text includes any change validation made to
            // the manifest.
            var text = JsonRecordMapper.ToJson(pending.targetManifest!, HotUpdateJsonContext.Default.ManifestInfo);
            return (Outcome.Commit, text, pending.filesToUpdate!, files);
        }
        catch (InvalidDataException)
        {
            return (Outcome.Discard, null, [], new Dictionary<string, UpdateFileInfo>());
        }
        catch (ArgumentException)
        {
            // A blank path lands here: the record must stay on disk and no manifest may appear.
            return (Outcome.Keep, null, [], new Dictionary<string, UpdateFileInfo>());
        }
    }

    private static void Reset(string folder)
    {
        // The folder may not exist yet, and Directory.Delete throws on a missing one.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
    }

    private static void Require(bool condition, string problem)
    {
        if (!condition)
        {
            throw new FuzzFinding("pending-apply", problem);
        }
    }

    private enum Outcome
    {
        Commit,
        Discard,
        Keep,
    }
}
