using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Vellmark.Engine.Folders;
using Vellmark.Engine.Logging;

/// <summary>
/// One start of the pending installer in a process of its own, for the crash tests: it applies the
/// pending install found under the data folder and, when given a step name, kills itself with
/// SIGKILL the moment the installer, the slots or the trial bookkeeping reaches that step, or, with --after, that
/// many microseconds later while the work goes on (it prints "reached\tSTEP" when the clock starts),
/// so a kill can land inside a step. With --select it then chooses the active manifest as the boot
/// driver does after its packaged read (the trial's try or rejection included), against the
/// packaged manifest file given; with --confirm it then confirms the active version as the game does. Output lines: "started", one line per log entry
/// ("warning\t…", "error\t…", line ends escaped), "stopped\tSTEP" just before the kill,
/// "selected\tVERSION" and "confirmed\tTRUE-OR-FALSE" for the two options, and "finished" at the end.
/// Usage: Vellmark.InstallCrashHost DATA_DIR [STEP [--after MICROSECONDS]] [--select PACKAGED_MANIFEST [--confirm]]
/// </summary>
internal static partial class Program
{
    private const int KillSignal = 9;
    private const string Usage = "usage: Vellmark.InstallCrashHost DATA_DIR [STEP [--after MICROSECONDS]] [--select PACKAGED_MANIFEST [--confirm]]";

    private static int Main(string[] args)
    {
        if (!TryParse(args, out var dataDirectory, out var stopAt, out var after, out var packagedManifest, out var confirm))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        EngineFolders.DataDirectoryOverride = dataDirectory;
        EngineLog.DefaultOutputEnabled = false;
        EngineLog.MessageLogged += entry =>
            Console.Out.WriteLine(entry.Level.ToString().ToLowerInvariant() + "\t" + entry.Message.ReplaceLineEndings("\\n"));

        if (stopAt is not null)
        {
            void StopAt(string step)
            {
                if (step != stopAt)
                {
                    return;
                }

                if (after is not { } delay)
                {
                    KillNow(step);
                    return;
                }

                Console.Out.WriteLine("reached\t" + step);
                Console.Out.Flush();
                var clock = Stopwatch.StartNew();
                new Thread(() =>
                {
                    // Spinning keeps the kill to the microsecond; a timer would round it to the scheduler's tick.
                    while (clock.Elapsed < delay)
                    {
                        Thread.SpinWait(100);
                    }

                    KillNow(step);
                })
                { IsBackground = true }.Start();
            }

            HotUpdatePendingInstaller.StepHook = StopAt;
            HotUpdateTrial.StepHook = StopAt;
            HotUpdateSlots.StepHook = StopAt;
        }

        // What the boot driver has done by the time it applies a pending install.
        if (HotUpdateLoadDll.CreateStorageRoots() is { } unwritable)
        {
            Console.Error.WriteLine("the data folder cannot be written: " + unwritable.Message);
            return 1;
        }

        Console.Out.WriteLine("started");
        HotUpdateSlots.RecoverInterruptedChanges(dataDirectory);
        HotUpdatePendingInstaller.ApplyPendingInstallBeforeLoad();
        if (packagedManifest is not null)
        {
            Select(packagedManifest);
            if (confirm)
            {
                Console.Out.WriteLine("confirmed\t" + (HotUpdateManifestState.ConfirmActiveManifest() ? "true" : "false"));
            }
        }

        Console.Out.WriteLine("finished");
        return 0;
    }

    private static void KillNow(string step)
    {
        Console.Out.WriteLine("stopped\t" + step);
        Console.Out.Flush();
        _ = Kill(Environment.ProcessId, KillSignal);
    }

    // The steps of the driver's manifest initialisation that follow its read of the packaged manifest.
    private static void Select(string packagedManifestPath)
    {
        var packaged = HotUpdateLoadDll.ParseManifest(File.ReadAllBytes(packagedManifestPath), "PackagedAssets manifest");
        var installed = HotUpdateLoadDll.TryReadInstalledManifest();
        var active = new HotUpdateLoadDll().SelectActiveManifest(packaged, installed);
        HotUpdateLoadDll.ResetInstalledDataWhenPackagedSelected(packaged, active);
        HotUpdateManifestState.Initialize(packaged, active);
        Console.Out.WriteLine("selected\t" + active.version);
    }

    private static bool TryParse(string[] args, out string dataDirectory, out string? stopAt, out TimeSpan? after, out string? packagedManifest, out bool confirm)
    {
        dataDirectory = args.Length > 0 ? args[0] : string.Empty;
        stopAt = null;
        after = null;
        packagedManifest = null;
        confirm = false;
        if (string.IsNullOrWhiteSpace(dataDirectory))
        {
            return false;
        }

        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--select" when i + 1 < args.Length && packagedManifest is null:
                    packagedManifest = args[++i];
                    break;
                case "--after" when i + 1 < args.Length && stopAt is not null && after is null
                    && long.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var microseconds):
                    after = TimeSpan.FromMicroseconds(microseconds);
                    i++;
                    break;
                case "--confirm" when !confirm:
                    confirm = true;
                    break;
                case var step when !step.StartsWith("--", StringComparison.Ordinal) && stopAt is null && i == 1:
                    stopAt = step;
                    break;
                default:
                    return false;
            }
        }

        return !confirm || packagedManifest is not null;
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int processId, int signal);
}
