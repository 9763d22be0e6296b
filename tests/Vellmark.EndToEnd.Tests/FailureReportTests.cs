/*
 * Starts the launcher headless as a child process, through DotnetProcess, and checks its exit
 * code, its standard error and the log file that the error line names. The tests take their
 * folders and content versions from the shared ContentSets fixture; Launch builds the command
 * line, and LogFileOf turns the one error line into a log path that must exist. The nested
 * ReadOnlyFolder makes a folder unwritable by trying stronger and stronger means, probing after
 * each one, and undoes the one that worked when it is disposed.
 */
using System.Diagnostics;

namespace Vellmark.EndToEnd.Tests;

/// <summary>
/// What a user sees outside a window when a start goes wrong: one line on standard error that
/// names the cause and this run's log file, which exists and holds the whole story.
/// </summary>
public sealed class FailureReportTests(ContentSets sets) : IClassFixture<ContentSets>
{
    [Fact]
    public void A_missing_assets_folder_is_named_with_the_log_file()
    {
        var data = sets.NewFolder("data");
        // The path is only put together here and nothing is created at it, so the launcher is
        // handed a folder that is not there.
        var assets = Path.Combine(sets.Root, "no-such-assets");

        var run = Launch(data, assets);

        Assert.True(run.ExitCode == 3, run.ToString());
        // Exactly one non-empty line may reach standard error; a stack trace or a second message
        // would fail here.
        var line = Assert.Single(Lines(run.Errors));
        Assert.StartsWith("Vellmark: start-up failed: Packaged hot-update manifest could not be loaded.", line, StringComparison.Ordinal);
        Assert.Contains($"the packaged-assets folder {assets} does not exist", line, StringComparison.Ordinal);
        var log = LogFileOf(line);
        Assert.Equal(Path.Combine(data, "logs"), Path.GetDirectoryName(log));
        var text = File.ReadAllText(log);
        Assert.Contains($"Data folder {data}; packaged assets {assets}; log file {log}.", text, StringComparison.Ordinal);
        Assert.Contains("[exception] System.IO.FileNotFoundException: Packaged hot-update manifest could not be loaded.", text, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_read_only_data_folder_still_leaves_a_log_and_says_where()
    {
        var data = sets.NewFolder("read-only");
        var temporary = sets.NewFolder("tmp");
        // Disposed when the test ends, also by a failed assertion or a skip, so the folder does
        // not stay locked behind it.
        using var readOnly = ReadOnlyFolder.Make(data);
        if (!readOnly.IsReadOnly)
        {
            const string Reason = "Cannot make a folder read-only here: permissions do not bind root, and neither the immutable flag "
                + "(chattr, `apt-get install -y e2fsprogs`) nor a read-only bind mount (mount, `apt-get install -y mount`) took.";
            // Under CI a machine that cannot protect the folder fails the test, because this
            // assertion throws first; elsewhere the next line reports the test as skipped.
            Assert.False(string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase), "Under CI: " + Reason);
            Skip.If(true, Reason);
        }

        // TMPDIR points the launcher's temporary folder at one made for this test, so a log that
        // falls back there can be told by its path prefix below.
        var run = Launch(data, sets.Version100, new Dictionary<string, string> { ["TMPDIR"] = temporary }, exitAfterMain: true);

        // Nothing installed and nothing to install: the packaged content runs, and the one line says
        // why the log is elsewhere and where it is.
        Assert.True(run.ExitCode == 0, run.ToString());
        var line = Assert.Single(Lines(run.Errors));
        Assert.StartsWith($"Vellmark: cannot write the log folder {Path.Combine(data, "logs")} (", line, StringComparison.Ordinal);
        // LogFileOf does not fit this message, which words the path differently and puts one more
        // character after it. The slice starts behind the last marker and ^1 drops that character:
        // "this run's log is /tmp/a.log." gives "/tmp/a.log".
        var log = line[(line.LastIndexOf("this run's log is ", StringComparison.Ordinal) + "this run's log is ".Length)..^1];
        Assert.StartsWith(temporary, log, StringComparison.Ordinal);
        var text = File.ReadAllText(log);
        Assert.Contains("The data folder cannot be written, so the content in force runs unchanged: ", text, StringComparison.Ordinal);
        Assert.Contains("Sample game running resource version 1.0.0", text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_truncated_staged_file_is_discarded_and_the_user_is_told_to_stage_again()
    {
        var data = sets.NewFolder("truncated");
        ContentSets.RunTool("stage", "--force", "--data-dir", data, "--assets-dir", sets.Version100, "--from", sets.Version101);
        var staged = Path.Combine(data, "HotUpdateTemp", "Android", "Dlls", "System.Network.dll.bytes");
        // The cut comes after staging, so the staged file no longer matches what was staged. The
        // range needs a file of at least 1000 bytes and throws on a shorter one.
        File.WriteAllBytes(staged, File.ReadAllBytes(staged)[..1000]);

        var run = Launch(data, sets.Version100, exitAfterMain: true);

        Assert.True(run.ExitCode == 0, run.ToString());
        var line = Assert.Single(Lines(run.Errors));
        Assert.StartsWith("Vellmark: the staged update was discarded: ", line, StringComparison.Ordinal);
        Assert.Contains("Android/Dlls/System.Network.dll.bytes", line, StringComparison.Ordinal);
        Assert.Contains(" Stage it again. Log: ", line, StringComparison.Ordinal);
        var text = File.ReadAllText(LogFileOf(line));
        Assert.Contains("[warning] Invalid pending hot-update install was discarded: ", text, StringComparison.Ordinal);
        Assert.Contains("Content version 1.0.0 in force (packaged).", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Each_run_has_its_own_log_and_only_the_newest_ten_are_kept()
    {
        var data = sets.NewFolder("many-runs");
        var logs = Directory.CreateDirectory(Path.Combine(data, "logs")).FullName;
        // Twelve old logs, with seconds 00 to 11, plus the two runs below make fourteen. Keeping
        // ten removes the four oldest, 00 to 03, so eight old ones stay and 04 becomes the first.
        for (var i = 0; i < 12; i++)
        {
            File.WriteAllText(Path.Combine(logs, $"vellmark-20200101T0000{i:00}.000Z-1.log"), "old");
        }

        var first = Launch(data, sets.Version100, exitAfterMain: true);
        var second = Launch(data, sets.Version100, exitAfterMain: true);

        Assert.True(first.ExitCode == 0 && second.ExitCode == 0, first + "\n" + second);
        // A start with nothing to report leaves standard error empty, unlike the other tests'
        // runs.
        Assert.Empty(first.Errors);
        // The time stamp in the names has a fixed width, so ordinal order is also order of age:
        // kept[0] is the oldest log and kept[^1] the newest.
        var kept = Directory.GetFiles(logs).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(10, kept.Count);
        Assert.Equal(2, kept.Count(f => !f!.StartsWith("vellmark-2020", StringComparison.Ordinal)));
        Assert.Equal("vellmark-20200101T000004.000Z-1.log", kept[0]);
        var newest = File.ReadAllText(Path.Combine(logs, kept[^1]!));
        Assert.Contains("Content version 1.0.0 in force (packaged).", newest, StringComparison.Ordinal);
    }

    /// <summary>
    /// Callers that expect the start to succeed pass exitAfterMain; the others get a frame count
    /// instead. A run that does not end by itself is killed at the time limit in DotnetProcess.Run,
    /// which then fails the test.
    /// </summary>
    private static DotnetProcess.Result Launch(string data, string assets, IReadOnlyDictionary<string, string>? environment = null, bool exitAfterMain = false)
    {
        List<string> arguments = ["--headless", "--data-dir", data, "--assets-dir", assets];
        arguments.AddRange(exitAfterMain ? ["--exit-after-main", "1"] : ["--frames", "600"]);
        return DotnetProcess.Run(EndToEndPaths.Launcher, arguments, environment);
    }

    private static List<string> Lines(string text) => [.. text.Split('\n', StringSplitOptions.RemoveEmptyEntries)];

    // The path after "Log: " at the end of a line; the file must exist.
    private static string LogFileOf(string line)
    {
        const string Marker = " Log: ";
        // The last marker counts, so the same text inside the cause does no harm. Without a marker
        // LastIndexOf gives -1 and the slice starts at 5 (-1 + 6), which leaves a piece of the
        // message that the existence check then refuses.
        var path = line[(line.LastIndexOf(Marker, StringComparison.Ordinal) + Marker.Length)..];
        Assert.True(File.Exists(path), "no log file at " + path);
        return path;
    }

    /// <summary>A folder nobody may write to, the test run's user included; undone on dispose.</summary>
    private sealed class ReadOnlyFolder : IDisposable
    {
        private readonly string _path;
        /// <summary>
        /// Remembers which means took hold, because Dispose has to undo that one.
        /// </summary>
        private readonly Protection _protection;

        private ReadOnlyFolder(string path, Protection protection)
        {
            _path = path;
            _protection = protection;
        }

        /// <summary>
        /// None means that each attempt failed and the folder can still be written; the other
        /// values tell Dispose what to take back.
        /// </summary>
        private enum Protection
        {
            None,
            Permissions,
            Immutable,
            ReadOnlyMount,
        }

        public bool IsReadOnly => _protection != Protection.None;

        /// <summary>
        /// Goes from the cheapest means to the most intrusive and believes only a real write
        /// attempt, since a command can succeed without stopping the current user. It does not
        /// throw when nothing works: callers must check IsReadOnly.
        /// </summary>
        public static ReadOnlyFolder Make(string path)
        {
            // Write permission is dropped for everyone, while read and execute stay for owner and
            // group so that the folder can still be listed and entered.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
            if (CannotWrite(path))
            {
                return new ReadOnlyFolder(path, Protection.Permissions);
            }

            // Permissions do not bind the superuser; the immutable flag does, where the file system has it.
            if (Run("chattr", "+i", path))
            {
                if (CannotWrite(path))
                {
                    return new ReadOnlyFolder(path, Protection.Immutable);
                }

                // The flag was set but did not stop the probe, so it is cleared before the next
                // means is tried.
                Run("chattr", "-i", path);
            }

            // A read-only bind mount of the folder onto itself binds root on any file system.
            if (Run("mount", "--bind", path, path))
            {
                // The bind mount alone is still writable; the remount is what makes it read-only.
                // If the remount or the probe fails, the mount is taken off again below.
                if (Run("mount", "-o", "remount,ro,bind", path) && CannotWrite(path))
                {
                    return new ReadOnlyFolder(path, Protection.ReadOnlyMount);
                }

                Run("umount", path);
            }

            return new ReadOnlyFolder(path, Protection.None);
        }

        /// <summary>
        /// The flag or the mount must go first, because a mode change is refused on an immutable
        /// folder and on a read-only mount. The owner then gets full access, whatever the mode was
        /// before Make.
        /// </summary>
        public void Dispose()
        {
            if (_protection == Protection.Immutable)
            {
                Run("chattr", "-i", _path);
            }
            else if (_protection == Protection.ReadOnlyMount)
            {
                Run("umount", _path);
            }

            File.SetUnixFileMode(_path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        /// <summary>
        /// Creates and deletes an empty file. Both exceptions mean "cannot write" and need their
        /// own catch, as UnauthorizedAccessException does not derive from IOException: denied
        /// permissions raise the former, a read-only file system the latter.
        /// </summary>
        private static bool CannotWrite(string path)
        {
            var probe = Path.Combine(path, "probe");
            try
            {
                File.WriteAllText(probe, "");
                File.Delete(probe);
                return false;
            }
            catch (UnauthorizedAccessException)
            {
                return true;
            }
            catch (IOException)
            {
                return true;
            }
        }

        /// <summary>
        /// True only when the tool ends with exit code 0 within ten seconds. A missing tool, a
        /// timeout and a failure all give false, so Make simply moves on to its next means.
        /// </summary>
        private static bool Run(string tool, params string[] arguments)
        {
            try
            {
                using var process = Process.Start(new ProcessStartInfo(tool, arguments) { RedirectStandardError = true, UseShellExecute = false });
                if (process is null)
                {
                    return false;
                }

                if (!process.WaitForExit(10_000))
                {
                    process.Kill();
                    return false;
                }

                return process.ExitCode == 0;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return false; // no such tool on this system
            }
        }
    }
}
