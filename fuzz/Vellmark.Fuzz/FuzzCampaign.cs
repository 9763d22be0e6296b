/*
 * Drives one fuzzing campaign: worker threads draw inputs from a shared generator, run them
 * through FuzzTarget.Check and pass each FuzzFinding to Record, which keeps one entry per
 * signature. The thread that calls Run starts the workers, then polls their in-flight slots until
 * they end or one is stuck, and Result gathers the totals. Both sides share the fault dictionary,
 * the counters and the slots, hence the concurrent and atomic operations. Totals are not reset, so
 * a second Run on one instance would add to the first.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using CsCheck;

namespace Vellmark.Fuzz;

/// <summary>
/// Runs one target for a while on several threads (one for a target with process-wide state),
/// groups its findings by signature, saves an input for each, and reports as a finding any input
/// that takes longer than the hang limit. An input that never returns ends the process.
/// </summary>
internal sealed class FuzzCampaign
{
    private readonly FuzzTarget _target;
    private readonly TimeSpan _hangLimit;
    private readonly string? _findingsFolder;
    private readonly ConcurrentDictionary<string, FaultRecord> _faults = new(StringComparer.Ordinal);
    private long _executions;
    private long _slowestTicks;

    public FuzzCampaign(FuzzTarget target, TimeSpan hangLimit, string? findingsFolder)
    {
        _target = target;
        _hangLimit = hangLimit;
        _findingsFolder = findingsFolder is null ? null : Path.Combine(findingsFolder, target.Name);
    }

    /// <summary>Runs until <paramref name="duration"/> has passed.</summary>
    public CampaignResult Run(TimeSpan duration, ulong seed, int threads)
    {
        if (_findingsFolder is not null)
        {
            Directory.CreateDirectory(_findingsFolder);
        }

        var gen = FuzzInputs.For(_target);
        var workers = _target.SingleThreaded ? 1 : Math.Max(1, threads);
        var clock = Stopwatch.StartNew();
        var inFlight = new InFlight?[workers];
        // Background threads do not keep the process alive, which matters when Run returns while
        // one is still stuck in an input.
        var running = Enumerable.Range(0, workers).Select(index => new Thread(() => Work(index)) { IsBackground = true, Name = "fuzz-" + index }).ToArray();
        foreach (var thread in running)
        {
            thread.Start();
        }

        // A watchdog: an input that runs ten times over the hang limit will not come back.
        while (running.Any(t => t.IsAlive))
        {
            Thread.Sleep(50);
            for (var i = 0; i < workers; i++)
            {
                // The slot is null between inputs. Start time and input sit in one immutable
                // object, so a read never mixes two executions.
                var current = Volatile.Read(ref inFlight[i]);
                if (current is not null && clock.Elapsed.Ticks - current.StartTicks > _hangLimit.Ticks * 10)
                {
                    Record(new FuzzFinding(_target.Name, $"hang: no answer after {_hangLimit.TotalSeconds * 10:0} s"), current.Input);
                    return Result(clock.Elapsed);
                }
            }
        }

        return Result(clock.Elapsed);

        void Work(int index)
        {
            // A separate stream and seed for each worker keep the threads from drawing the same
            // inputs.
            var pcg = new PCG((uint)index, seed + (ulong)index);
            var inFlightFile = _target.KeepInputInFlight && _findingsFolder is not null ? Path.Combine(_findingsFolder, $"in-flight-{index}.bin") : null;
            while (clock.Elapsed < duration)
            {
                var input = gen.Generate(pcg, null, out _);
                if (inFlightFile is not null)
                {
                    // Written before the check, since nothing can be saved once the process has
                    // died; a normal end of the loop deletes it.
                    File.WriteAllBytes(inFlightFile, input);
                }

                var start = clock.Elapsed.Ticks;
                Volatile.Write(ref inFlight[index], new InFlight(start, input));
                try
                {
                    _target.Check(input);
                }
                catch (FuzzFinding finding)
                {
                    Record(finding, input);
                }

                var took = clock.Elapsed.Ticks - start;
                Volatile.Write(ref inFlight[index], null);
                Interlocked.Increment(ref _executions);
                InterlockedMax(ref _slowestTicks, took);
                // Catches slow inputs that do return: with a 2 s limit, one that takes 3 s is
                // recorded here, while the watchdog steps in past 20 s. Both signatures are cut at
                // the colon to "hang", so they count as one fault.
                if (took > _hangLimit.Ticks)
                {
                    Record(new FuzzFinding(_target.Name, $"hang: an input took {TimeSpan.FromTicks(took).TotalMilliseconds:0} ms"), input);
                }
            }

            if (inFlightFile is not null)
            {
                File.Delete(inFlightFile);
            }
        }
    }

    private static void InterlockedMax(ref long target, long value)
    {
        var current = Volatile.Read(ref target);
        while (value > current)
        {
            // Another thread may have raised the maximum since it was read: with value 9 and
            // current 5, a seen 12 ends the loop and a seen 7 tries again.
            var seen = Interlocked.CompareExchange(ref target, value, current);
            if (seen == current)
            {
                return;
            }

            current = seen;
        }
    }

    private void Record(FuzzFinding finding, byte[] input)
    {
        // For a new signature, GetOrAdd may run the factory on two threads at once, so an extra
        // input can be saved, but only the stored record is returned and counted.
        var record = _faults.GetOrAdd(finding.Signature, _ => new FaultRecord(finding, input, Save(finding, input)));
        Interlocked.Increment(ref record.Count);
    }

    private string? Save(FuzzFinding finding, byte[] input)
    {
        if (_findingsFolder is null)
        {
            return null;
        }

        var name = Convert.ToHexString(SHA256.HashData(input))[..16];
        var file = Path.Combine(_findingsFolder, name + ".bin");
        File.WriteAllBytes(file, input);
        File.WriteAllText(Path.Combine(_findingsFolder, name + ".txt"), finding + Environment.NewLine + FuzzInputs.Describe(input) + Environment.NewLine);
        return file;
    }

    private CampaignResult Result(TimeSpan elapsed) => new(
        _target.Name,
        Interlocked.Read(ref _executions),
        elapsed,
        [.. _faults.Select(f => new FoundFault(f.Key, f.Value.Finding.ToString(), Interlocked.Read(ref f.Value.Count), f.Value.InputFile))],
        TimeSpan.FromTicks(Interlocked.Read(ref _slowestTicks)));

    private sealed record InFlight(long StartTicks, byte[] Input);

    private sealed class FaultRecord(FuzzFinding finding, byte[] input, string? inputFile)
    {
        /// <summary>
        /// A field rather than a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public long Count;

        public FuzzFinding Finding { get; } = finding;

        public byte[] Input { get; } = input;

        public string? InputFile { get; } = inputFile;
    }
}
