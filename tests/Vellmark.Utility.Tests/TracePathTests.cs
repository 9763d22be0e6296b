/*
 * Checks the path of a message from the entry points of VmkDebug to the history, the event log
 * handlers and the trace handlers. The first test crosses level, output switch and category with
 * the three paths; the others cover prefixes, formatting and the arithmetic of level steps. The
 * constructor resets the shared state and adds an event log handler on the fixture's journal, so
 * one list shows both the relay and the output in order. Recording is checked separately, through
 * the history.
 */
using System.Globalization;
using Vellmark.Utility.Tests.Support;

namespace Vellmark.Utility.Tests;

[Collection(VmkDebugStateCollection.Name)]
public sealed partial class TracePathTests
{
    private readonly VmkDebugFixture _fixture;

    public TracePathTests(VmkDebugFixture fixture)
    {
        _fixture = fixture;
        fixture.Reset();
        // Must follow Reset, which empties this list.
        LogEvent.Handlers.Add(new JournalEventLogHandler(fixture.Journal));
    }

    // level, DisableNonErrorOutput, category on, path -> recorded, output (relay follows the path).
    public static TheoryData<int, bool, bool, Path, bool, bool> Rules => new()
    {
        { 0, false, true, Path.Plain, true, true },
        { 1, false, true, Path.Plain, true, false },
        { 2, false, true, Path.Plain, true, false },
        { -2, false, true, Path.Plain, true, true },
        { 0, true, true, Path.Plain, false, false },
        { 0, false, false, Path.Plain, false, false },
        { 2, true, true, Path.Warning, true, true },
        { 2, true, true, Path.Error, true, true },
        { 0, false, false, Path.Warning, false, true },
        { 2, true, false, Path.Error, false, true },
    };

    /// <summary>
    /// The rows show three separate gates. Level 1 or 2 holds back the output of a plain message
    /// but still records it; DisableNonErrorOutput stops both for a plain message; a category that
    /// is off stops recording on every path, but output only on the plain one. Warnings and errors
    /// are output in each of their rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void LevelSwitchesAndCategoryDecideWhatIsRecordedAndOutput(
        int level, bool disableNonErrorOutput, bool categoryOn, Path path, bool recorded, bool output)
    {
        var category = VmkDebugFixture.NewCategory(categoryOn);
        // The text is unique because the history keeps entries of earlier tests; when nothing is
        // recorded, the newest entry is an older one and must not match.
        var message = VmkDebugFixture.NewMessage("rule");
        VmkDebug.errorLevel = (VmkDebug.ErrorLevel)level;
        VmkDebug.DisableNonErrorOutput = disableNonErrorOutput;

        switch (path)
        {
            case Path.Plain:
                VmkDebug.Trace(category, message);
                break;
            case Path.Warning:
                VmkDebug.Warning(category, message);
                break;
            default:
                VmkDebug.Error(category, message);
                break;
        }

        // Reads hide entries of a category that is off, so it is switched on first; otherwise a
        // message recorded by mistake would go unseen.
        VmkDebug.SetCategoryEnabled(category, true);
        Assert.Equal(recorded, VmkDebug.GetRecentHistory(1) is [var last] && last._message == message);
        string[] expected = path switch
        {
            Path.Plain => [$"trace|False|{message}"],
            Path.Warning => [$"warning|{message}", $"trace|True|[warning] {message}"],
            _ => [$"error|{message}", $"trace|True|[error] {message}"],
        };
        // Where no output is expected the journal must be empty, so the relay may not have run
        // either.
        Assert.Equal(output ? expected : [], _fixture.Journal.Entries);
    }

    [Fact]
    public void EachEntryPointTakesItsPathAndPrefix()
    {
        var category = VmkDebugFixture.NewCategory();

        VmkDebug.Trace("a");
        VmkDebug.Trace("b{0}", 1);
        VmkDebug.Trace(category, "c{0}", 2);
        // Without arguments the text is not treated as a format, so the braces survive; LogError
        // below does the same with "g{0}".
        VmkDebug.Trace(category, "d{0}");
        VmkDebug.Error("e");
        VmkDebug.Error("f{0}", 3);
        VmkDebug.LogError("g{0}");
        VmkDebug.Warning("h");
        VmkDebug.Warning("i{0}", 4);

        Assert.Equal(
            [
                "trace|False|a", "trace|False|b1", "trace|False|c2", "trace|False|d{0}",
                "error|e", "trace|True|[error] e", "error|f3", "trace|True|[error] f3", "error|g{0}", "trace|True|[error] g{0}",
                "warning|h", "trace|True|[warning] h", "warning|i4", "trace|True|[warning] i4",
            ],
            _fixture.Journal.Entries);
        var name = VmkDebug.LogCategories().ElementAt(category).Name;
        Assert.Equal(
            $"[Log][General]: a|[Log][General]: b1|[Log][{name}]: c2|[Log][{name}]: d{{0}}|[Error][General]: e|"
                + "[Error][General]: f3|[Error][General]: g{0}|[Warning][General]: h|[Warning][General]: i4|",
            VmkDebug.GetRecentHistoryString(9, "|"));
    }

    [Fact]
    public void FormattingIsInvariantAndAMalformedFormatFailsBeforeAnythingIsRecorded()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German formatting would write 3,14 and 1,5, so the points in the result prove the
            // invariant culture. The width of 6 pads "3.14" with two spaces, and the doubled
            // braces become single ones.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            VmkDebug.Trace("{0,6:F2}|{1}|{{x}}", 3.14159, 1.5);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }

        Assert.Equal(["trace|False|  3.14|1.5|{x}"], _fixture.Journal.Entries);

        // Taken before the failing calls: if one of them recorded its message, the newest entry
        // would differ from this.
        var before = VmkDebug.GetRecentHistoryString(1, "");
        Assert.Throws<FormatException>(() => VmkDebug.Trace("{0", 1));
        Assert.Throws<FormatException>(() => VmkDebug.Error("{1}", "only one"));
        // An empty argument list still counts as formatting, so "{0}" finds no value and throws,
        // unlike a call with the text alone.
        Assert.Throws<FormatException>(() => VmkDebug.Trace(VmkDebug.Category.General, "{0}", []));
        Assert.Equal(before, VmkDebug.GetRecentHistoryString(1, ""));
        Assert.Single(_fixture.Journal.Entries);
    }

    /// <summary>
    /// An increment gives the remainder of the exact sum: 1 + 4 = 5 gives 2, and 1 + int.MaxValue
    /// gives 2, where a wrapped int sum would give -2. The decrement rows fit adding 3 once before
    /// the remainder: 0 - 1 + 3 gives 2, but 0 - 5 + 3 stays at -2, since a C# remainder keeps the
    /// sign of the dividend. The level can therefore be negative, a case the rules above cover with
    /// -2.
    /// </summary>
    [Theory]
    [InlineData(2, true, 1, 0)]
    [InlineData(0, false, 1, 2)]
    [InlineData(0, true, 3, 0)]
    [InlineData(1, true, 4, 2)]
    [InlineData(1, false, 0, 1)]
    [InlineData(0, false, 5, -2)]
    [InlineData(1, true, int.MaxValue, 2)]
    public void ErrorLevelStepsAreRemaindersOfThree(int start, bool increment, int amount, int expected)
    {
        VmkDebug.errorLevel = (VmkDebug.ErrorLevel)start;

        if (increment)
        {
            VmkDebug.IncrementErrorLevel(amount);
        }
        else
        {
            VmkDebug.DecrementErrorLevel(amount);
        }

        Assert.Equal((VmkDebug.ErrorLevel)expected, VmkDebug.errorLevel);
    }
}
