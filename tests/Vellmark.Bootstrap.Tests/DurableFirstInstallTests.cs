/*
 * Runs a separate dotnet program under strace and judges it only by the order of its file-system
 * calls. The raw trace goes through JoinInterrupted, which makes each call one line, then through
 * ParseCall, which yields a Call or null; only successful calls stay, in trace order. The tests
 * then find the index of a decisive call, such as a rename or an unlink, and look for the needed
 * flushes before or after that index. StraceFactAttribute decides whether the tests can run on the
 * machine at all.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Vellmark.Bootstrap.Tests;

/// <summary>
/// A first install (no install root yet) traced with strace: every folder it creates is flushed,
/// and so is the folder's parent; every copied file is flushed after it was written and before the
/// installed manifest is renamed into place (by its own fsync or by a syncfs of the install
/// root's file system), and so is every folder a copy landed in; the manifest's folder is flushed
/// after the rename, all before the pending record is removed. Without that order a power cut
/// can leave a committed manifest over files that never reached the disk, or lose the update.
/// </summary>
[Collection(EngineFoldersCollection.Name)]
public sealed partial class DurableFirstInstallTests
{
    /// <summary>
    /// Shared by the process start and the skip check in StraceFactAttribute, so both look at the
    /// same file.
    /// </summary>
    private const string Strace = "/usr/bin/strace";

    [StraceFact]
    public async Task Every_created_folder_and_its_parent_are_flushed_before_the_record_is_removed()
    {
        using var fixture = PendingInstallFixture.Create();
        fixture.StageUpdate();
        // With the install root gone the program has to create it, which puts the mkdir calls
        // checked below into the trace.
        Directory.Delete(fixture.InstallRoot, recursive: true);
        var trace = Path.Combine(fixture.Root, "install.strace");

        var start = new ProcessStartInfo(Strace) { RedirectStandardOutput = true, RedirectStandardError = true };
        // -f follows child processes and threads and puts a process id before each line; -y prints
        // the path behind each descriptor, without which an fsync could not be tied to a file; -o
        // keeps the trace apart from the program's own output.
        foreach (var argument in new[]
        {
            "-f", "-y", "-o", trace,
            "-e", "trace=mkdir,mkdirat,open,openat,fsync,fdatasync,syncfs,rename,renameat,renameat2,unlink,unlinkat",
            "dotnet", PendingInstallCrashHost.HostPath, fixture.DataDirectory,
        })
        {
            start.ArgumentList.Add(argument);
        }

        using (var process = Process.Start(start)!)
        {
            // Both pipes are drained while the process runs, since a full pipe would block it and
            // the wait would end in a timeout.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
            Assert.True(process.ExitCode == 0, await output + await errors);
        }

        Assert.True(fixture.HasTargetInstalled());
        // OfType drops the nulls of lines that are no traced call. Failed calls go too: a mkdir or
        // fsync that returned -1 changed or flushed nothing.
        var calls = JoinInterrupted(File.ReadAllLines(trace)).Select(ParseCall).OfType<Call>().Where(c => c.Succeeded).ToList();
        var recordRemoved = calls.FindIndex(c => c.Name.StartsWith("unlink", StringComparison.Ordinal) && c.Path == fixture.PendingPath);
        Assert.True(recordRemoved > 0, "the record was not removed");
        var before = calls.Take(recordRemoved).ToList();

        var created = before.Where(c => c.Name.StartsWith("mkdir", StringComparison.Ordinal) && c.Path.StartsWith(fixture.DataDirectory, StringComparison.Ordinal)).ToList();
        // Without this check an empty list would let the loop below pass with nothing tested.
        Assert.Contains(created, c => c.Path == fixture.InstallRoot);
        foreach (var folder in created)
        {
            // An index into calls is also valid in before, because before is the unbroken start of
            // the same list.
            var at = calls.IndexOf(folder);
            // Only flushes from the creation onwards count. A syncfs is not accepted for a created
            // folder.
            var flushes = before.Skip(at).Where(c => c.Name is "fsync" or "fdatasync").Select(c => c.Path).ToHashSet(StringComparer.Ordinal);
            Assert.True(flushes.Contains(folder.Path), "not flushed after its creation: " + folder.Path);
            Assert.True(flushes.Contains(Path.GetDirectoryName(folder.Path)!), "parent not flushed after the creation of " + folder.Path);
        }

        // For a rename, Path is the first quoted name, the old one, hence the .tmp suffix.
        var manifestMoved = before.FindIndex(c => c.Name.StartsWith("rename", StringComparison.Ordinal) && c.Path == fixture.InstalledManifestPath + ".tmp");
        Assert.True(manifestMoved >= 0, "the installed manifest was not renamed into place before the record was removed");
        Assert.Contains(before.Skip(manifestMoved), c => c.Name == "fsync" && c.Path == Path.GetDirectoryName(fixture.InstalledManifestPath));

        var beforeCommit = before.Take(manifestMoved).ToList();
        foreach (var copied in fixture.Record().filesToUpdate!.Select(fixture.InstalledPath))
        {
            // The last creating open is taken, so that a flush belonging to an earlier copy of the
            // same file can't satisfy the check for a later one.
            var written = beforeCommit.FindLastIndex(c => c.Name.StartsWith("open", StringComparison.Ordinal) && c.Creates && c.Path == copied);
            Assert.True(written >= 0, "not copied before the manifest was renamed: " + copied);
            var flushes = beforeCommit.Skip(written + 1).ToList();
            // Either the file's own flush or a syncfs through a descriptor at or below the install
            // root will do; the folder checked next needs an fsync of its own.
            Assert.True(
                flushes.Any(c => (c.Name is "fsync" or "fdatasync" && c.Path == copied) || (c.Name == "syncfs" && c.Path.StartsWith(fixture.InstallRoot, StringComparison.Ordinal))),
                "not flushed between its copy and the manifest's rename: " + copied);
            var folder = Path.GetDirectoryName(copied)!;
            Assert.True(
                flushes.Any(c => c.Name == "fsync" && c.Path == folder),
                "folder not flushed between the copy and the manifest's rename: " + folder);
        }
    }

    /// <summary>
    /// Three runs share one data folder, so their order matters: the first keeps the last good set,
    /// the second is untraced and only uses up a try, the third falls back to the kept set.
    /// </summary>
    [StraceFact]
    public async Task Keeping_and_restoring_the_last_good_set_flush_what_each_rename_depends_on()
    {
        // The install that keeps 1.1 as the last good set, traced.
        using var fixture = PendingInstallFixture.Create();
        fixture.StageUpdate();
        var packaged = fixture.WritePackagedManifest();
        var previous = Path.Combine(fixture.DataDirectory, HotUpdateSlots.PreviousFolderName);
        var building = previous + ".building";
        var keeping = await TraceAsync(fixture, packaged);
        var kept = keeping.FindIndex(c => c.Name.StartsWith("rename", StringComparison.Ordinal) && c.Path == building);
        Assert.True(kept > 0, "the last good set was not renamed into place");
        var beforeKept = keeping.Take(kept).ToList();
        // Target is the new link's name, so these are the folders that gained an entry, not those
        // of the link sources.
        var linkedFolders = beforeKept.Where(c => c.Name.StartsWith("link", StringComparison.Ordinal)).Select(c => Path.GetDirectoryName(c.Target)!).ToHashSet(StringComparer.Ordinal);
        Assert.NotEmpty(linkedFolders);
        foreach (var folder in linkedFolders)
        {
            // Measured from the last link into the folder, as a flush made between two links would
            // not cover the second.
            var linked = beforeKept.FindLastIndex(c => c.Name.StartsWith("link", StringComparison.Ordinal) && Path.GetDirectoryName(c.Target) == folder);
            Assert.True(beforeKept.Skip(linked).Any(c => c.Name == "fsync" && c.Path == folder), "not flushed before the last good set's rename: " + folder);
        }

        // The rename changes entries of the data folder, so that folder has to be flushed after
        // it.
        Assert.Contains(keeping.Skip(kept), c => c.Name == "fsync" && c.Path == fixture.DataDirectory);

        // A second start spends the last try; the third falls back, traced.
        Assert.True((await PendingInstallCrashHost.RunAsync(fixture.DataDirectory, null, "--select", packaged)).Finished);
        var fallBack = await TraceAsync(fixture, packaged);
        var setAside = fallBack.FindIndex(c => c.Name.StartsWith("rename", StringComparison.Ordinal) && c.Path == fixture.InstallRoot);
        var restored = fallBack.FindIndex(c => c.Name.StartsWith("rename", StringComparison.Ordinal) && c.Path == previous);
        var removed = fallBack.FindIndex(c => c.Name.StartsWith("unlink", StringComparison.Ordinal) && c.Path.StartsWith(fixture.InstallRoot + ".set-aside", StringComparison.Ordinal));
        // A call that was not found has index -1 and fails here too: with 10, 14 and -1, the
        // comparison 14 < -1 is false.
        Assert.True(setAside >= 0 && setAside < restored && restored < removed, $"renames out of order: {setAside}, {restored}, {removed}");
        // The window runs from the first rename up to, but not including, the second: with 10 and
        // 14 it covers calls 10 to 13.
        Assert.Contains(fallBack.Skip(setAside).Take(restored - setAside), c => c.Name == "fsync" && c.Path == fixture.DataDirectory);
        Assert.Contains(fallBack.Skip(restored).Take(removed - restored), c => c.Name == "fsync" && c.Path == fixture.DataDirectory);
    }

    private static async Task<List<Call>> TraceAsync(PendingInstallFixture fixture, string packaged)
    {
        // A fresh name per run keeps a second trace in the same test from overwriting the first.
        var trace = Path.Combine(fixture.Root, Guid.NewGuid().ToString("N") + ".strace");
        var start = new ProcessStartInfo(Strace) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[]
        {
            "-f", "-y", "-o", trace,
            "-e", "trace=mkdir,mkdirat,open,openat,fsync,fdatasync,syncfs,rename,renameat,renameat2,unlink,unlinkat,link,linkat",
            "dotnet", PendingInstallCrashHost.HostPath, fixture.DataDirectory, "--select", packaged,
        })
        {
            start.ArgumentList.Add(argument);
        }

        using (var process = Process.Start(start)!)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
            Assert.True(process.ExitCode == 0, await output + await errors);
        }

        return [.. JoinInterrupted(File.ReadAllLines(trace)).Select(ParseCall).OfType<Call>().Where(c => c.Succeeded)];
    }

    // A call that another thread's call interrupts is traced in two lines, "1234 openat(... <unfinished ...>"
    // and later "1234 <... openat resumed>) = 7</data/f>": joined into one, at the place it ended.
    private static IEnumerable<string> JoinInterrupted(IEnumerable<string> lines)
    {
        const string Unfinished = " <unfinished ...>";
        // Keyed by the id at the start of the line; a thread can wait in only one call at a time,
        // so one entry per id is enough.
        var started = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            var pid = line.Split(' ', 2)[0];
            if (line.EndsWith(Unfinished, StringComparison.Ordinal))
            {
                started[pid] = line[..^Unfinished.Length];
                continue;
            }

            var resumed = ResumedCall().Match(line);
            // Removing the entry frees the id for its next interrupted call. A resumed line with
            // no stored start is passed on as it is, and ParseCall rejects it. A start that is
            // never resumed yields nothing.
            if (resumed.Success && started.Remove(pid, out var start))
            {
                yield return start + resumed.Groups["rest"].Value;
                continue;
            }

            yield return line;
        }
    }

    [GeneratedRegex(@"^\d+\s+<\.\.\. \w+ resumed>(?<rest>.*)$")]
    private static partial Regex ResumedCall();

    // "1234 fsync(5</data/HotUpdate>) = 0", "1234 mkdir(\"/data/HotUpdate\", 0777) = 0",
    // "1234 unlinkat(AT_FDCWD</x>, \"/data/p.json\", 0) = 0", "1234 rename(\"/a.tmp\", \"/a\") = 0",
    // "1234 openat(AT_FDCWD</x>, \"/data/f\", O_WRONLY|O_CREAT|O_EXCL, 0666) = 7</data/f>".
    private static Call? ParseCall(string line)
    {
        var match = CallLine().Match(line);
        if (!match.Success)
        {
            return null;
        }

        var arguments = match.Groups["arguments"].Value;
        var quoted = QuotedPath().Match(arguments);
        var descriptor = DescriptorPath().Match(arguments);
        // The quoted name wins over the descriptor: in unlinkat(5</data>, "p.json", 0) the
        // descriptor alone would give the folder instead of the file.
        var path = quoted.Success ? Resolved(arguments, quoted) : descriptor.Success ? descriptor.Groups["path"].Value : string.Empty;
        var result = match.Groups["result"].Value;
        var paths = QuotedPath().Matches(arguments);
        var target = paths.Count > 1 ? Resolved(arguments, paths[1]) : string.Empty;
        return new Call(match.Groups["name"].Value, path, !result.StartsWith('-'), arguments.Contains("O_CREAT", StringComparison.Ordinal)) { Target = target };
    }

    // A name given relative to an open folder ("5</data/HotUpdate>, \"Android\"") is that folder's.
    private static string Resolved(string arguments, Match quoted)
    {
        var name = quoted.Groups["path"].Value;
        if (Path.IsPathRooted(name))
        {
            return name;
        }

        // A relative name after AT_FDCWD stays relative, because the pattern wants digits before
        // the bracket.
        var folder = FolderBefore().Match(arguments[..quoted.Index]);
        return folder.Success ? Path.Join(folder.Groups["path"].Value, name) : name;
    }

    /// <summary>
    /// Anchored at the end, so in a call with two folder descriptors each name gets the one
    /// directly before it.
    /// </summary>
    [GeneratedRegex(@"\d+<(?<path>[^>]*)>,\s*$")]
    private static partial Regex FolderBefore();

    /// <summary>
    /// Only the leading number of the result is captured: 7 from "7&lt;/data/f&gt;", -1 from a
    /// failed call. Signal and exit lines don't match.
    /// </summary>
    [GeneratedRegex(@"^\d+\s+(?<name>mkdir|mkdirat|open|openat|fsync|fdatasync|syncfs|rename|renameat|renameat2|unlink|unlinkat|link|linkat)\((?<arguments>.*)\)\s+=\s+(?<result>-?\d+)")]
    private static partial Regex CallLine();

    [GeneratedRegex("\"(?<path>[^\"]*)\"")]
    private static partial Regex QuotedPath();

    /// <summary>
    /// Anchored at the start, for calls such as fsync whose first argument is the descriptor
    /// itself.
    /// </summary>
    [GeneratedRegex(@"^\d+<(?<path>[^>]*)>")]
    private static partial Regex DescriptorPath();

    /// <summary>
    /// Being a record, it compares by value, so IndexOf finds the first call with equal contents.
    /// </summary>
    private sealed record Call(string Name, string Path, bool Succeeded, bool Creates)
    {
        /// <summary>The second path a call names: the new name of a rename or a link.</summary>
        public string Target { get; init; } = "";
    }

    private sealed class StraceFactAttribute : FactAttribute
    {
        /// <summary>
        /// Leaving Skip unset lets the test run. The system is checked first, so a CI machine
        /// without Linux still skips.
        /// </summary>
        public StraceFactAttribute()
        {
            // Under CI a missing strace fails the test instead.
            if (!OperatingSystem.IsLinux())
            {
                Skip = "Needs Linux and strace: the durable first install is checked by the order of its fsync and rename calls.";
            }
            else if (!File.Exists(Strace) && !string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            {
                Skip = "strace is not installed (`apt-get install -y strace`; CI installs it): the durable first install is checked by the order of its fsync and rename calls.";
            }
        }
    }
}
