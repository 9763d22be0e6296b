/*
 * Checks the order in which a download's files reach the disk by reading the system calls it made.
 * The test publishes 1.0.1 over 1.0.0, attaches strace to its own process, downloads, and detaches
 * strace again. ParseCall turns the lines of the trace into Call records, and the test looks for
 * flushes and renames among those that come before the pending-install record's rename. The trace
 * has to be running before the download starts and strace has to have exited before the file is
 * read, which TraceAsync and Tracer see to.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Vellmark.Engine.Serialization;
using Vellmark.Update.Tests.Servers;

namespace Vellmark.Update.Tests;

/// <summary>
/// A download traced with strace (attached to this process): every staged file is flushed (its
/// own fsync, or a syncfs), and its folder after the file was renamed into place, before
/// pending-install.tmp is renamed to pending-install.json. Without
/// that order a power cut can leave a whole record over staged files that never reached the disk,
/// and the next start installs them.
/// </summary>
[Collection(TracedCollection.Name)]
public sealed partial class DurableStagingTests : IAsyncLifetime
{
    private const string Strace = "/usr/bin/strace";
    private readonly TemporaryFolder _folder = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test.
    /// </summary>
    private SignedRepository _repository = null!;
    private Origin _origin = null!;

    private string DataFolder => _folder.Combine("data");

    public async Task InitializeAsync()
    {
        _repository = new SignedRepository(_folder);
        _repository.Publish("1.0.0", SignedRepository.Files(seed: 0));
        _origin = await Origin.StartAsync(OriginKind.StaticFiles, _repository.Root);
    }

    public async Task DisposeAsync()
    {
        // The server stops first, since it serves the repository's files, and the folder that
        // holds everything goes last.
        await _origin.DisposeAsync();
        _repository.Dispose();
        _folder.Dispose();
    }

    [StraceFact]
    public async Task Every_staged_file_is_flushed_before_the_record_is_renamed_into_place()
    {
        // The client is told that 1.0.0 is in force but not installed, so it starts from the
        // packaged set.
        var inForce = SignedRepository.Manifest("1.0.0", SignedRepository.Files(seed: 0));
        var files = SignedRepository.Files(seed: 0);
        // Only the bundles and the Network file take their bytes from seed 5. The others stay as
        // in 1.0.0, so just the changed ones are staged; the count of 2 further down relies on
        // this.
        foreach (var (path, bytes) in SignedRepository.Files(seed: 5).Where(f => f.Key.EndsWith(".bundle", StringComparison.Ordinal) || f.Key.Contains("Network", StringComparison.Ordinal)))
        {
            files[path] = bytes;
        }

        _repository.Publish("1.0.1", files);
        using var client = new UpdateClient(new UpdateClientOptions
        {
            UpdateRoot = _origin.BaseAddress,
            TrustedRoot = _repository.TrustedRoot,
            DataFolder = DataFolder,
            InForce = new ContentInForce(inForce, IsInstalled: false),
            Transfers = TransferBench.Quick,
            RejectedVersions = NoRejectedVersions.Instance,
        });
        var trace = _folder.Combine("staging.strace");

        // Disposing the tracer at the end of this block waits for strace to exit, so the trace is
        // complete when it is read below.
        await using (await TraceAsync(trace))
        {
            await client.CheckAsync();
            Assert.Equal("1.0.1", await client.DownloadAsync(null, CancellationToken.None));
        }

        var stateRoot = Path.Combine(DataFolder, "HotUpdateState");
        var record = JsonRecordMapper.FromJson<HotUpdatePendingInstallInfo>(File.ReadAllText(Path.Combine(stateRoot, "pending-install.json")))!;
        Assert.Equal(2, record.filesToUpdate!.Count);
        // Lines that are not traced calls, and calls that failed, come back as null and are
        // dropped by OfType. The order of the rest is the order in the trace.
        var calls = File.ReadAllLines(trace).Select(ParseCall).OfType<Call>().ToList();
        // The path of a rename is its source, so the record is found by its .tmp name.
        var renamed = calls.FindIndex(c => c.Name.StartsWith("rename", StringComparison.Ordinal) && c.Path == Path.Combine(stateRoot, "pending-install.tmp"));
        Assert.True(renamed >= 0, "the record was not renamed into place while traced");
        var before = calls.Take(renamed).ToList();
        var stagingRoot = Path.Combine(DataFolder, "HotUpdateTemp");
        foreach (var staged in record.filesToUpdate.Select(path => Path.Combine(stagingRoot, path)))
        {
            // A flush belongs to the file and not to its name, so one made under the .part name
            // before the rename counts as well. A syncfs on anything below the data folder counts
            // for every file, as it flushes the whole file system.
            Assert.True(
                before.Any(c => (c.Name is "fsync" or "fdatasync" && (c.Path == staged || c.Path == staged + ".part")) || (c.Name == "syncfs" && c.Path.StartsWith(DataFolder, StringComparison.Ordinal))),
                "not flushed before the record was renamed into place: " + staged);
            // The last rename is taken, so that a folder flush made before it cannot count.
            var landed = before.FindLastIndex(c => c.Name.StartsWith("rename", StringComparison.Ordinal) && c.Path == staged + ".part");
            Assert.True(landed >= 0, "not renamed from its part file before the record: " + staged);
            // A rename changes the folder's entries, and flushing the file does not make those
            // durable. Only a flush of the folder itself counts here, not a syncfs.
            Assert.True(
                before.Skip(landed + 1).Any(c => c.Name is "fsync" or "fdatasync" && c.Path == Path.GetDirectoryName(staged)),
                "folder not flushed between the file's rename and the record's: " + staged);
        }
    }

    // Attaches strace to every thread of this process; it is stopped (SIGINT, which detaches it) on disposal.
    private async Task<IAsyncDisposable> TraceAsync(string trace)
    {
        var start = new ProcessStartInfo(Strace) { RedirectStandardOutput = true, RedirectStandardError = true };
        // The -f option covers the process's other threads, where async work may run. The -y
        // option prints the path behind each descriptor; fsync takes only a number, so without it
        // the trace would not tell which file was flushed.
        foreach (var argument in new[] { "-f", "-y", "-o", trace, "-e", "trace=openat,fsync,fdatasync,syncfs,rename,renameat,renameat2", "-p", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start)!;
        var tracer = new Tracer(process);

        // Attached once a file opened here shows in the trace.
        var marker = _folder.Combine("attached");
        // The marker is written again in each round because an open made before strace was
        // attached leaves no line. The wait ends when strace exits or 20 seconds have passed.
        var clock = Stopwatch.StartNew();
        while (true)
        {
            await File.WriteAllTextAsync(marker, "");
            if (File.Exists(trace) && ReadShared(trace).Contains(marker, StringComparison.Ordinal))
            {
                return tracer;
            }

            if (process.HasExited || clock.Elapsed > TimeSpan.FromSeconds(20))
            {
                await tracer.DisposeAsync();
                Assert.Fail("strace did not attach to the test process: " + await process.StandardError.ReadToEndAsync());
            }

            await Task.Delay(50);
        }
    }

    private static string ReadShared(string path)
    {
        // Shared for writing too, because strace still has the file open and is adding to it.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    // "1234 fsync(5</data/f.part>) = 0", "1234 renameat(AT_FDCWD</x>, \"/data/a.tmp\", AT_FDCWD</x>, \"/data/a\") = 0",
    // and a call split by another thread's: "1234 fsync(5</data/f.part> <unfinished ...>".
    private static Call? ParseCall(string line)
    {
        // For fsync(5</data/f.part>) the arguments hold no quotes, so the path comes from the
        // descriptor: /data/f.part. For a rename the first quoted path wins, which is the source.
        // A split call has no result yet and is kept at the place where it began; its later
        // "resumed" line does not match, so it is counted once.
        var match = CallLine().Match(line);
        if (!match.Success || match.Groups["result"].Value.StartsWith('-'))
        {
            return null;
        }

        var arguments = match.Groups["arguments"].Value;
        var quoted = QuotedPath().Match(arguments);
        var descriptor = DescriptorPath().Match(arguments);
        return new Call(match.Groups["name"].Value, quoted.Success ? quoted.Groups["path"].Value : descriptor.Success ? descriptor.Groups["path"].Value : string.Empty);
    }

    /// <summary>
    /// The result is captured only in the finished form. In the unfinished form the group stays
    /// empty, which ParseCall does not take for a failure.
    /// </summary>
    [GeneratedRegex(@"^\d+\s+(?<name>openat|fsync|fdatasync|syncfs|rename|renameat|renameat2)\((?<arguments>.*?)(\)\s+=\s+(?<result>-?\d+).*| <unfinished \.\.\.>)$")]
    private static partial Regex CallLine();

    [GeneratedRegex("\"(?<path>[^\"]*)\"")]
    private static partial Regex QuotedPath();

    /// <summary>
    /// Anchored at the start, so only a descriptor given as the first argument counts.
    /// </summary>
    [GeneratedRegex(@"^\d+<(?<path>[^>]*)>")]
    private static partial Regex DescriptorPath();

    private sealed record Call(string Name, string Path);

    private sealed class Tracer(Process process) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            // A strace that has already exited gets no signal. Otherwise the wait for its exit is
            // limited to 20 seconds, after which a TimeoutException is thrown.
            if (!process.HasExited)
            {
                using var stop = Process.Start("kill", ["-INT", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
                await stop.WaitForExitAsync();
                await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
            }

            process.Dispose();
        }
    }

    private sealed class StraceFactAttribute : FactAttribute
    {
        public StraceFactAttribute()
        {
            // Under CI a missing strace fails the test instead.
            if (!OperatingSystem.IsLinux())
            {
                Skip = "Needs Linux and strace: durable staging is checked by the order of its fsync and rename calls.";
            }
            else if (!File.Exists(Strace) && !string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            {
                Skip = "strace is not installed (`apt-get install -y strace`; CI installs it): durable staging is checked by the order of its fsync and rename calls.";
            }
        }
    }
}
