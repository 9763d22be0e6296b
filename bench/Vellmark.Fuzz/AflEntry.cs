using SharpFuzz;

namespace Vellmark.Fuzz;

/// <summary>
/// The entry point for the coverage-guided fuzzer (afl-fuzz through SharpFuzz): each input comes
/// on standard input, and a finding leaves the process as an unhandled failure, which the fuzzer
/// counts as a crash. The readers' assemblies must have been instrumented with the sharpfuzz tool.
/// </summary>
internal static class AflEntry
{
    public static int Run(FuzzTarget target)
    {
        Fuzzer.OutOfProcess.Run(stream =>
        {
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            target.Check(copy.ToArray());
        });
        return 0;
    }
}
