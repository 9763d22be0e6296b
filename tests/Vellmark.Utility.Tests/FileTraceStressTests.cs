/*
 * Puts the file trace under load from other threads, once with many writers and once while the
 * file is switched off in mid-stream. Each test runs an isolated copy of the library, traces
 * numbered messages through a delegate, disposes the copy and then reads the file back.
 * MessageFormat decides whether a line is whole, and the numbers show whether any is lost,
 * repeated or out of order.
 */
using System.Text.RegularExpressions;
using Vellmark.Utility.Tests.Support;

namespace Vellmark.Utility.Tests;

[Collection(VmkDebugStateCollection.Name)]
public sealed partial class FileTraceStressTests
{
    private const int Threads = 16;
    private const int MessagesPerThread = 10_000;

    [Fact]
    public void ConcurrentTracesReachTheFileWholeInOrderAndTheHistoryKeepsTheLast256()
    {
        using var folder = new TempFolder();
        using var environment = new EnvironmentScope(folder.Path);
        List<string?> history;
        using (var utility = new IsolatedUtility())
        {
            utility.KeepOnlyFileTrace();
            utility.SetTraceFileName(folder.File("stress.txt"));
            var trace = utility.Delegate<Action<string>>("Trace", typeof(string));
            // The barrier holds the threads until all 16 are ready, so that they compete from the
            // first message on.
            using var start = new Barrier(Threads);
            var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
            {
                start.SignalAndWait();
                for (var i = 0; i < MessagesPerThread; i++)
                {
                    trace($"thread {t:D2} message {i:D5}");
                }
            })).ToList();

            workers.ForEach(w => w.Start());
            workers.ForEach(w => w.Join());
            // Asks for 1,000 entries to show that the history is capped at 256, not at the
            // requested count.
            history = utility.HistoryMessages(1000);
        }

        var lines = TraceFileText.ReadLines(folder.File("stress0.txt"));
        Assert.StartsWith("Opened trace file at ", TraceFileText.MessageOf(lines[0]), StringComparison.Ordinal);
        var messages = lines.Skip(1).Select(TraceFileText.MessageOf).ToList();
        Assert.Equal(Threads * MessagesPerThread, messages.Count);
        // Holds the number expected next from each thread. Threads may interleave freely, but a
        // lost, repeated or swapped message within one thread breaks its count.
        var next = new int[Threads];
        foreach (var message in messages)
        {
            var match = MessageFormat().Match(message);
            Assert.True(match.Success, $"a broken or interleaved line: {message}");
            var thread = int.Parse(match.Groups["thread"].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(next[thread], int.Parse(match.Groups["index"].Value, System.Globalization.CultureInfo.InvariantCulture));
            next[thread]++;
        }

        Assert.All(next, count => Assert.Equal(MessagesPerThread, count));

        // The file and the history are written under the same lock, so they end alike.
        Assert.Equal(256, history.Count);
        Assert.Equal(256, history.Distinct().Count());
        // Compares the last 256 of the 160,000 file messages with the history, in order.
        Assert.Equal(messages[^256..], history.Cast<string>());
    }

    [Fact]
    public void SwitchingTheFileOffWhileAnotherThreadTracesClosesItBetweenWholeLines()
    {
        using var folder = new TempFolder();
        using var environment = new EnvironmentScope(folder.Path);
        var path = folder.File("dropped0.txt");
        using (var utility = new IsolatedUtility())
        {
            utility.KeepOnlyFileTrace();
            utility.SetTraceFileName(folder.File("dropped"));
            var trace = utility.Delegate<Action<string>>("Trace", typeof(string));
            // Read and written through Volatile, so that the worker is sure to notice the stop.
            var tracing = true;
            Exception? failure = null;
            var worker = new Thread(() =>
            {
                try
                {
                    for (var i = 0; Volatile.Read(ref tracing); i++)
                    {
                        // The remainder keeps the number at five digits however long the worker
                        // runs: 100,000 becomes 00000 and still matches MessageFormat.
                        trace($"thread 00 message {i % 100_000:D5}");
                    }
                }
                catch (Exception e)
                {
                    // An unhandled exception on this thread would end the whole test process, so
                    // it is kept and asserted after the join.
                    failure = e;
                }
            });
            worker.Start();
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // Waits until 100,000 bytes are on disk, so the switch comes in the middle of tracing.
            // A new FileInfo is needed each time because it caches the length. After 30 s the loop
            // gives up and the line count below reports it.
            while (new FileInfo(path) is var file && (!file.Exists || file.Length < 100_000) && DateTime.UtcNow < deadline)
            {
                Thread.Yield();
            }

            // The file goes off while the worker still traces; stopping the worker first would
            // leave no race to test.
            utility.SetFileTraceEnabled(false);
            Volatile.Write(ref tracing, false);
            worker.Join();
            Assert.Null(failure);
        }

        var lines = TraceFileText.ReadLines(path);
        Assert.True(lines.Count > 100, "the worker traced too little before the switch");
        Assert.All(lines.Skip(1), line => Assert.Matches(MessageFormat(), TraceFileText.MessageOf(line)));
    }

    /// <summary>
    /// \A and \z tie the match to the whole message; $ would also accept a trailing line break.
    /// </summary>
    [GeneratedRegex(@"\Athread (?<thread>\d{2}) message (?<index>\d{5})\z")]
    private static partial Regex MessageFormat();
}
