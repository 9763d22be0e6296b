/*
 * Checks when the library's file trace opens a file, which name it picks and what it writes. A
 * test points the temporary folder at a scratch folder, loads its own copy of the library, sends
 * messages and reads the result back. The setup has to come before the first message that reaches
 * the handler, because that message opens the file and fixes its name. Candidates are numbered
 * from 0 to 9, and each one tried gets a ".lock" file beside it. Outside the live-reading test,
 * files are read after the copy is disposed and its writer closed.
 */
using System.Text.RegularExpressions;
using Vellmark.Utility.Tests.Support;

namespace Vellmark.Utility.Tests;

/// <summary>
/// The environment is read when the file opens, and a handler opens at most once per process,
/// so each test sets its own "tmp" and drives a fresh copy of the library.
/// </summary>
[Collection(VmkDebugStateCollection.Name)]
public sealed partial class FileTraceTests
{
    /// <summary>
    /// Matches four fractional digits and a signed offset in brackets, such as (+02:00), so it
    /// holds in any time zone.
    /// </summary>
    private const string TimeWithOffset = @"\d{2}/\d{2}/\d{4} \d{2}:\d{2}:\d{2}\.\d{4} \([+-]\d{2}:\d{2}\)";

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void TheFirstMessageOpensTheProgramsTraceFileInTheTemporaryFolder(bool setTmp, bool setTemp)
    {
        using var folder = new TempFolder();
        using var other = new TempFolder();
        // With both variables set, "tmp" names the expected folder and "temp" the other one, so
        // the test shows that "tmp" wins. With only "temp" set, that one has to serve as the
        // fallback.
        using var environment = new EnvironmentScope(setTmp ? folder.Path : null, setTemp ? (setTmp ? other.Path : folder.Path) : null);
        var expectedPath = folder.File(TraceFileText.ProgramName + "_traceout0.txt");
        string history;
        using (var utility = new IsolatedUtility())
        {
            utility.KeepOnlyFileTrace();
            utility.Call("Trace", "first message");
            utility.Call("Error", "boom");
            utility.Call("Warning", "two\nlines");
            // The history lives inside the isolated copy, so it must be fetched before the copy is
            // disposed.
            history = utility.HistoryString(4);
        }

        Assert.Equal([Path.GetFileName(expectedPath), Path.GetFileName(expectedPath) + ".lock"], folder.FileNames());
        Assert.Empty(other.FileNames());
        var lines = TraceFileText.ReadLines(expectedPath);
        // Three messages and the opening description make four entries. The line feed inside
        // "two\nlines" does not start a new one.
        Assert.Equal(4, lines.Count);
        var description = TraceFileText.MessageOf(lines[0]);
        // The anchors \A and \z make the pattern cover the whole description, so an additional
        // line or a trailing line break fails the match.
        var match = Regex.Match(
            description,
            $"""\AOpened trace file at "(?<path>[^"]+)"\.\n\tTarget assembly: "(?<assembly>[^"]+)"\n\tAssembly build time: [^\n]+\n\t{TimeWithOffset}\z""");
        Assert.True(match.Success, description);
        Assert.Equal(expectedPath, match.Groups["path"].Value);
        Assert.Equal(System.Reflection.Assembly.GetEntryAssembly()!.Location, match.Groups["assembly"].Value);
        Assert.Equal(["first message", "[error] boom", "[warning] two\nlines"], lines.Skip(1).Select(TraceFileText.MessageOf));
        // The opening message is recorded before it reaches the handlers, so the description follows it here.
        Assert.StartsWith($"[Log][General]: first message\n[Log][General]: {description}\n", history, StringComparison.Ordinal);
    }

    /// <summary>
    /// One ending is removed, whatever its case, and then the number and ".txt" are added:
    /// "log.txt.txt" becomes "log.txt" and then "log.txt0.txt". "log.text" has no such ending and
    /// stays whole.
    /// </summary>
    [Theory]
    [InlineData("log.txt", "log0.txt")]
    [InlineData("log.TXT", "log0.txt")]
    [InlineData("log.tXt", "log0.txt")]
    [InlineData("log", "log0.txt")]
    [InlineData("log.text", "log.text0.txt")]
    [InlineData("log.txt.txt", "log.txt0.txt")]
    public void AGivenNameLosesItsTxtEndingBeforeTheNumberIsAppended(string requested, string written)
    {
        using var folder = new TempFolder();
        using var environment = new EnvironmentScope(folder.Path);
        using (var utility = new IsolatedUtility())
        {
            utility.KeepOnlyFileTrace();
            utility.SetTraceFileName(folder.File(requested));
            utility.Call("Trace", "hello");
        }

        Assert.Equal([written, written + ".lock"], folder.FileNames());
        // Entry 0 is the opening description, so the message is at index 1.
        Assert.Equal("hello", TraceFileText.MessageOf(TraceFileText.ReadLines(folder.File(written))[1]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AfterTheOpenSwitchingOffOrRenamingSilencesTheFileForGood(bool rename)
    {
        using var folder = new TempFolder();
        using var environment = new EnvironmentScope(folder.Path);
        using (var utility = new IsolatedUtility())
        {
            utility.KeepOnlyFileTrace();
            utility.SetTraceFileName(folder.File("first"));
            utility.Call("Trace", "before");
            Assert.True(utility.FileTraceHoldsWriter());
            if (rename)
            {
                // The new name arrives after the open. It ends the output to the first file but
                // does not start a second one, as the file list below confirms.
                utility.SetTraceFileName(folder.File("second"));
            }
            else
            {
                // Switching off and straight on again before the next message must not bring the
                // file back.
                utility.SetFileTraceEnabled(false);
                utility.SetFileTraceEnabled(true);
            }

            utility.Call("Trace", "after");
            utility.Call("Error", "after");
            Assert.False(utility.FileTraceHoldsWriter());
        }

        Assert.Equal(["first0.txt", "first0.txt.lock"], folder.FileNames());
        // The last entry is still "before", so neither of the two later messages was added.
        Assert.Equal("before", TraceFileText.MessageOf(TraceFileText.ReadLines(folder.File("first0.txt"))[^1]));
    }

    [Fact]
    public void NothingThatReachesNoHandlerCreatesAFile()
    {
        using var folder = new TempFolder();
        using var environment = new EnvironmentScope(folder.Path);
        using (var utility = new IsolatedUtility())
        {
            utility.KeepOnlyFileTrace();
            // The category is registered as disabled, and the call returns the id that the trace
            // further down uses.
            var off = (int)utility.Call("RegisterLogCategory", "Off", false)!;
            // Looking up a category and reading the history are mere queries and must not open the
            // file either.
            _ = utility.CategoryId("General");
            _ = utility.HistoryString(10);
            utility.Call("Trace", off, "switched off");
            utility.Set("errorLevel", 1);
            utility.Call("Trace", "level too high");
            // The level goes back to 0 so that the last trace is held back by
            // DisableNonErrorOutput alone.
            utility.Set("errorLevel", 0);
            utility.Set("DisableNonErrorOutput", true);
            utility.Call("Trace", "plain output disabled");
        }

        Assert.Empty(folder.FileNames());
    }

    /// <summary>
    /// The opening description is itself a plain trace in the General category, so whatever holds
    /// plain traces back suppresses it too. The warning still gets through in all three cases,
    /// opens the file and becomes its first entry.
    /// </summary>
    [Theory]
    [InlineData("DisableNonErrorOutput")]
    [InlineData("errorLevel")]
    [InlineData("General off")]
    public void WhenPlainTracesAreHeldBackTheFileStartsWithTheMessageThatOpenedIt(string holdBack)
    {
        using var folder = new TempFolder();
        using var environment = new EnvironmentScope(folder.Path);
        using (var utility = new IsolatedUtility())
        {
            utility.KeepOnlyFileTrace();
            utility.SetTraceFileName(folder.File("held"));
            switch (holdBack)
            {
                case "DisableNonErrorOutput":
                    utility.Set("DisableNonErrorOutput", true);
                    break;
                case "errorLevel":
                    utility.Set("errorLevel", 2);
                    break;
                default:
                    utility.Call("SetCategoryEnabled", utility.CategoryId("General"), false);
                    break;
            }

            utility.Call("Warning", "opener");
        }

        // No entry is skipped here, unlike in the other tests, because the file has no
        // description.
        Assert.Equal(["[warning] opener"], TraceFileText.ReadLines(folder.File("held0.txt")).Select(TraceFileText.MessageOf));
    }

    [Fact]
    public void AnOccupiedCandidateIsSkippedAndAnExistingOneTruncated()
    {
        using var folder = new TempFolder();
        using var environment = new EnvironmentScope(folder.Path);
        File.WriteAllText(folder.File("log0.txt"), "keep me");
        // 5,000 characters are longer than the new text, so anything left of the old content would
        // show up after it.
        File.WriteAllText(folder.File("log1.txt"), new string('o', 5000));
        // FileShare.None keeps the first candidate from being opened a second time, so the handler
        // has to move on to number 1.
        using (new FileStream(folder.File("log0.txt"), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            using var utility = new IsolatedUtility();
            utility.KeepOnlyFileTrace();
            utility.SetTraceFileName(folder.File("log"));
            utility.Call("Trace", "into the second");
        }

        Assert.Equal("keep me", File.ReadAllText(folder.File("log0.txt")));
        var lines = TraceFileText.ReadLines(folder.File("log1.txt"));
        // The description has to name the file that was really opened, not the candidate tried
        // first.
        Assert.StartsWith($"Opened trace file at \"{folder.File("log1.txt")}\".", TraceFileText.MessageOf(lines[0]), StringComparison.Ordinal);
        Assert.Equal(["into the second"], lines.Skip(1).Select(TraceFileText.MessageOf));
    }

    /// <summary>
    /// The link either points to an existing file, which must keep its text, or to nothing. In the
    /// second case a write through the link would create victim.txt in the outside folder, so that
    /// folder must stay empty.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALinkUnderACandidateNameIsNeitherFollowedNorTruncated(bool dangling)
    {
        using var folder = new TempFolder();
        using var outside = new TempFolder();
        using var environment = new EnvironmentScope(folder.Path);
        var sentinel = outside.File("victim.txt");
        if (!dangling)
        {
            File.WriteAllText(sentinel, "must survive");
        }

        File.CreateSymbolicLink(folder.File("log0.txt"), sentinel);
        using (var utility = new IsolatedUtility())
        {
            utility.KeepOnlyFileTrace();
            utility.SetTraceFileName(folder.File("log"));
            utility.Call("Trace", "not through the link");
        }

        Assert.Equal(dangling ? [] : ["victim.txt"], outside.FileNames());
        Assert.True(dangling || File.ReadAllText(sentinel) == "must survive");
        // The link takes up number 0 without being opened, so the message lands in number 1.
        Assert.Equal(["not through the link"], TraceFileText.ReadLines(folder.File("log1.txt")).Skip(1).Select(TraceFileText.MessageOf));
    }

    [Fact]
    public void ASecondClientMovesOnInsteadOfTruncatingTheFirstOnesFile()
    {
        using var folder = new TempFolder();
        using var environment = new EnvironmentScope(folder.Path);
        // No using here: the first client must stay open while the second one runs, and must be
        // closed before the files are read.
        var first = new IsolatedUtility();
        first.KeepOnlyFileTrace();
        first.SetTraceFileName(folder.File("shared"));
        first.Call("Trace", "first client");
        using (var second = new IsolatedUtility())
        {
            second.KeepOnlyFileTrace();
            second.SetTraceFileName(folder.File("shared"));
            second.Call("Trace", "second client");
        }

        // The first client can still write after the second has come and gone, so its file was
        // neither truncated nor taken over.
        first.Call("Trace", "first again");
        first.Dispose();
        Assert.Equal(["first client", "first again"], TraceFileText.ReadLines(folder.File("shared0.txt")).Skip(1).Select(TraceFileText.MessageOf));
        Assert.Equal(["second client"], TraceFileText.ReadLines(folder.File("shared1.txt")).Skip(1).Select(TraceFileText.MessageOf));
    }

    [Fact]
    public async Task TheLiveFileCanBeReadByThisProcessAndAnotherWithEveryLineWrittenSoFar()
    {
        using var folder = new TempFolder();
        using var environment = new EnvironmentScope(folder.Path);
        using var utility = new IsolatedUtility();
        utility.KeepOnlyFileTrace();
        utility.SetTraceFileName(folder.File("live"));
        utility.Call("Trace", "first");
        utility.Call("Warning", "second");
        var path = folder.File("live0.txt");

        // The writer is still open and nothing is flushed explicitly, so both readers see the
        // lines only if each one reaches the file as it is written.
        var here = File.ReadAllText(path);
        var there = await FileReadHost.ReadAsync(path);
        utility.Call("Trace", "third");
        var later = File.ReadAllText(path);

        Assert.Equal((0, ""), (there.ExitCode, there.Errors));
        Assert.Equal(here, there.Text);
        Assert.Equal(["first", "[warning] second"], MessagesAfterTheDescription(here));
        Assert.Equal(["first", "[warning] second", "third"], MessagesAfterTheDescription(later));
        Assert.True(utility.FileTraceHoldsWriter());

        // The text must end with a complete line. The final line break is cut off so that Split
        // gives no empty last entry, and without that line break the marker text makes the
        // comparison fail.
        static IEnumerable<string> MessagesAfterTheDescription(string text) =>
            text.EndsWith("\r\n", StringComparison.Ordinal) ? text[..^2].Split("\r\n").Skip(1).Select(TraceFileText.MessageOf) : ["(unended last line)"];
    }

    [Fact]
    public void TenOccupiedCandidatesEndInAnErrorAndASilentHandler()
    {
        using var folder = new TempFolder();
        using var environment = new EnvironmentScope(folder.Path);
        var names = Enumerable.Range(0, 10).Select(n => $"busy{n}.txt").ToArray();
        // ToList opens all ten files at once. Left lazy, the sequence would hold nothing when the
        // handler tries the names.
        var held = names.Select(n => new FileStream(folder.File(n), FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None)).ToList();
        string history;
        try
        {
            using var utility = new IsolatedUtility();
            utility.KeepOnlyFileTrace();
            utility.SetTraceFileName(folder.File("busy"));
            utility.Call("Trace", "nowhere to go");
            // All names are free again before the second message, so the silence that follows
            // shows that the handler gave up for good and does not try again.
            held.ForEach(s => s.Dispose());
            utility.Call("Trace", "still nowhere");
            Assert.False(utility.FileTraceHoldsWriter());
            history = utility.HistoryString(3);
        }
        finally
        {
            // Disposing a stream twice does no harm. This call covers a failure before the streams
            // were released above.
            held.ForEach(s => s.Dispose());
        }

        Assert.Equal(
            "[Log][General]: nowhere to go\n[Error][General]: Opening trace file failed after too many retries.\n[Log][General]: still nowhere\n",
            history);
        // A lock file exists for each of the ten candidates, although none of them could be
        // opened.
        Assert.Equal(names.Concat(names.Select(n => n + ".lock")).Order(StringComparer.Ordinal), folder.FileNames());
        Assert.All(names, n => Assert.Equal(0, new FileInfo(folder.File(n)).Length));
    }

    [Fact]
    public void WithoutATemporaryFolderTheBareNameOpensInTheCurrentFolder()
    {
        using var folder = new TempFolder();
        // Neither variable is set, and the third argument makes the scratch folder the current
        // one, so the bare file name ends up there.
        using var environment = new EnvironmentScope(null, null, folder.Path);
        string history;
        using (var utility = new IsolatedUtility())
        {
            utility.KeepOnlyFileTrace();
            utility.Call("Trace", "no tmp");
            history = utility.HistoryString(3);
        }

        Assert.Equal(["UnknownVmkApplication0.txt", "UnknownVmkApplication0.txt.lock"], folder.FileNames());
        var lines = TraceFileText.ReadLines(folder.File("UnknownVmkApplication0.txt"));
        var description = TraceFileText.MessageOf(lines[0]);
        // Here the time follows directly after the path. The two assembly lines that the
        // description has under the program's own name are missing.
        Assert.Matches($"""\AOpened trace file at "{Regex.Escape(folder.File("UnknownVmkApplication0.txt"))}"\.\n\t{TimeWithOffset}\z""", description);
        Assert.Equal(["no tmp"], lines.Skip(1).Select(TraceFileText.MessageOf));
        // The error comes before the description because the missing folder is noticed while the
        // name is being chosen, before the file is open. Its text ends with a line break of its
        // own, hence the empty line.
        Assert.Equal(
            $"[Log][General]: no tmp\n[Error][General]: Cannot start file trace: tmp directory not set.\n\n[Log][General]: {description}\n",
            history);
    }
}
