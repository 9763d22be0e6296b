using System.Runtime.InteropServices;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Storage;

/// <summary>
/// One start of the pending installer in a process of its own, for the crash tests: it applies the
/// pending install found under the data folder and, when given a step name, kills itself with
/// SIGKILL the moment the installer reaches that step. Output lines: "started", one line per log
/// entry ("warning\t…", "error\t…", line ends escaped), "stopped\tSTEP" just before the kill, and
/// "finished" when the installer returned.
/// Usage: Vellmark.InstallCrashHost DATA_DIR [STEP]
/// </summary>
internal static partial class Program
{
    private const int KillSignal = 9;

    private static int Main(string[] args)
    {
        if (args.Length is < 1 or > 2 || string.IsNullOrWhiteSpace(args[0]))
        {
            Console.Error.WriteLine("usage: Vellmark.InstallCrashHost DATA_DIR [STEP]");
            return 2;
        }

        EngineFolders.DataDirectoryOverride = args[0];
        EngineLog.DefaultOutputEnabled = false;
        EngineLog.MessageLogged += entry =>
            Console.Out.WriteLine(entry.Level.ToString().ToLowerInvariant() + "\t" + entry.Message.ReplaceLineEndings("\\n"));

        if (args.Length == 2)
        {
            var stopAt = args[1];
            HotUpdatePendingInstaller.StepHook = step =>
            {
                if (step == stopAt)
                {
                    Console.Out.WriteLine("stopped\t" + step);
                    Console.Out.Flush();
                    _ = Kill(Environment.ProcessId, KillSignal);
                }
            };
        }

        // What the boot driver has done by the time it applies a pending install.
        if (HotUpdateLoadDll.CreateStorageRoots() is { } unwritable)
        {
            Console.Error.WriteLine("the data folder cannot be written: " + unwritable.Message);
            return 1;
        }

        Console.Out.WriteLine("started");
        HotUpdatePendingInstaller.ApplyPendingInstallBeforeLoad();
        Console.Out.WriteLine("finished");
        return 0;
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int processId, int signal);
}
