using SharpFuzz;
using Vellmark.Engine.Logging;

namespace Vellmark.Fuzz;

/// <summary>
/// The entry point for the coverage-guided fuzzer (afl-fuzz through SharpFuzz): each input comes
/// on standard input, and a finding leaves the process as an unhandled failure, which the fuzzer
/// counts as a crash. The readers' assemblies must have been instrumented with the sharpfuzz tool.
/// </summary>
internal static class AflEntry
{
    public static int Run(string name)
    {
        FuzzTarget? target = null;
        Fuzzer.OutOfProcess.Run(stream =>
        {
            // Built here, inside the first run: the instrumented assemblies need the fuzzer's shared memory.
            if (target is null)
            {
                EngineLog.DefaultOutputEnabled = false;
                target = FuzzTargets.Find(name, loadImages: true);
            }

            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            target.Check(copy.ToArray());
        });
        return 0;
    }
}
