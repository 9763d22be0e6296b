namespace Vellmark.Fuzz.Targets;

/// <summary>
/// The pending-install record read from a file and validated: ReadPendingInstall,
/// ValidatePendingInstall and ValidateStagedFiles against staged copies of the sample set. Every
/// accepted update path must be a target entry below the platform folder.
/// </summary>
internal static class PendingRecordTarget
{
    private static readonly Lazy<FuzzSandbox> s_sandbox = new(() =>
    {
        var sandbox = FuzzSandbox.Create("pending-record");
        PendingSeeds.StageSampleFiles(sandbox.StagingRoot);
        return sandbox;
    });

    public static FuzzTarget Create() => new()
    {
        Name = "pending-record",
        Reads = "pending-install.json: ReadPendingInstall, ValidatePendingInstall, ValidateStagedFiles",
        Seeds = PendingSeeds.Records,
        Shape = InputShape.Json,
        Run = Run,

        // Bad content is invalid data (discard); a blank path is an argument failure (kept for a retry).
        IsExpected = Expect.InvalidDataOrArgument("relativePath"),
    };

    private static void Run(byte[] input)
    {
        var sandbox = s_sandbox.Value;
        var recordPath = Path.Combine(sandbox.StateRoot, "pending-" + Environment.CurrentManagedThreadId + ".json");
        File.WriteAllBytes(recordPath, input);

        var pending = HotUpdatePendingInstaller.ReadPendingInstall(recordPath);
        var targetFiles = HotUpdatePendingInstaller.ValidatePendingInstall(pending, "Android");
        foreach (var path in pending.filesToUpdate!)
        {
            if (!targetFiles.ContainsKey(path) || !path.StartsWith("Android/", StringComparison.Ordinal))
            {
                throw new FuzzFinding("pending-record", "an accepted update path is not a target entry below the platform folder: " + path);
            }
        }

        HotUpdatePendingInstaller.ValidateStagedFiles(pending.filesToUpdate!, targetFiles, sandbox.StagingRoot);
        var touched = sandbox.OutsideRootsChanged();
        if (touched is not null)
        {
            throw new FuzzFinding("pending-record", "reading a record touched a file outside the roots: " + touched);
        }
    }
}
