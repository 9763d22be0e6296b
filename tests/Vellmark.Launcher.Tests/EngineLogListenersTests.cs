/*
 * Checks that EngineLogListeners.Attach copies engine log entries to a file and an optional
 * console writer until its result is disposed. The log and its default-output switch are
 * process-wide, so the constructor turns that output off and Dispose puts the earlier value back.
 */
using Vellmark.Engine.Logging;

namespace Vellmark.Launcher.Tests;

[Collection(LauncherCollection.Name)]
public sealed class EngineLogListenersTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vellmark-log-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// output is switched off.
    /// </summary>
    private readonly bool _defaultOutput = EngineLog.DefaultOutputEnabled;

    public EngineLogListenersTests()
    {
        EngineLog.DefaultOutputEnabled = false;
    }

    public void Dispose()
    {
        EngineLog.DefaultOutputEnabled = _defaultOutput;
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void LinesFromManyThreadsArriveWholeAndAreOnDiskAtOnce()
    {
        var path = Path.Combine(_folder, "run.log");
        var console = new StringWriter();
        const int threads = 8;
        const int perThread = 200;

        using (EngineLogListeners.Attach(path, console))
        {
            Parallel.For(0, threads, t =>
            {
                for (var i = 0; i < perThread; i++)
                {
                    EngineLog.Warning($"thread {t} line {i} " + new string('x', 100));
                }
            });

            // Flushed per line: readable while the listener still holds the file.
            using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            var lines = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // A total of 8 * 200 = 1600 shows that no line was lost or split; the pattern below
            // shows that none were mixed.
            Assert.Equal(threads * perThread, lines.Length);
            // A single \d suits thread numbers 0 to 7; more than ten threads would need a wider
            // pattern.
            Assert.All(lines, l => Assert.Matches(@"^\S+Z \[warning\] thread \d line \d+ x{100}$", l));
        }

        Assert.Equal(threads * perThread, console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        EngineLog.Warning("after the listeners left");
        Assert.DoesNotContain("after the listeners left", File.ReadAllText(path));
    }

    [Fact]
    public void AnExistingLogFileIsAppendedTo()
    {
        var path = Path.Combine(_folder, "run.log");
        File.WriteAllText(path, "earlier run\n");

        using (EngineLogListeners.Attach(path, null))
        {
            EngineLog.Info("this run");
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal("earlier run", lines[0]);
        // The listener puts a time and a level before the message, so only the ending is fixed.
        Assert.EndsWith(" this run", lines[1], StringComparison.Ordinal);
    }
}
