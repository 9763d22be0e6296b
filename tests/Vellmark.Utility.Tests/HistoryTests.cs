/*
 * Checks the store of recent messages behind VmkDebug: how long an entry may be, how many are
 * kept, how a read filters and formats them, and how TraceOne searches them. The store is shared
 * by the whole process and is not cleared between tests, so the constructor resets the other state
 * and the tests read back just the newest entries. The fixture's journal shows what was output,
 * which lets a test tell output apart from recording.
 */
using Vellmark.Utility.Tests.Support;

namespace Vellmark.Utility.Tests;

[Collection(VmkDebugStateCollection.Name)]
public sealed class HistoryTests
{
    private readonly VmkDebugFixture _fixture;

    public HistoryTests(VmkDebugFixture fixture)
    {
        _fixture = fixture;
        fixture.Reset();
    }

    [Theory]
    [InlineData(511)]
    [InlineData(512)]
    [InlineData(513)]
    [InlineData(600)]
    public void LongMessagesAreOutputWholeAndRecordedCutTo512(int length)
    {
        var message = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + (i % 26))));

        VmkDebug.Trace(message);

        Assert.Equal([$"trace|False|{message}"], _fixture.Journal.Entries);
        var recorded = VmkDebug.GetRecentHistory(1).Single()._message!;
        // The cut keeps 509 characters and adds three dots: 513 and 600 both come back as 512,
        // while 512 itself is stored unchanged.
        Assert.Equal(length <= 512 ? message : message[..509] + "...", recorded);
        Assert.Equal(Math.Min(length, 512), recorded.Length);
    }

    [Fact]
    public void TheHistoryKeepsTheLast256RecordedMessages()
    {
        var category = VmkDebugFixture.NewCategory();
        var messages = Enumerable.Range(0, 300).Select(i => $"window {i}").ToList();

        foreach (var message in messages)
        {
            VmkDebug.Trace(category, message);
        }

        // Of the 300 messages the first 44 have been pushed out, so "window 44" to "window 299"
        // remain. Asking for 1000 returns those 256, with no entry left from earlier tests.
        Assert.Equal(messages[44..], VmkDebug.GetRecentHistory(1000).Select(e => e._message));
        Assert.Equal(messages[^3..], VmkDebug.GetRecentHistory(3).Select(e => e._message));
        Assert.Empty(VmkDebug.GetRecentHistory(0));
        Assert.Empty(VmkDebug.GetRecentHistory(-1));
    }

    [Fact]
    public void HistoryStringListsLevelCategoryAndMessageWithEveryLineEnded()
    {
        VmkDebug.Trace("a");
        VmkDebug.Warning("b");

        Assert.Equal("[Log][General]: a\r\n[Warning][General]: b\r\n", VmkDebug.GetRecentHistoryString(2, "\r\n"));
        var general = VmkDebug.LogCategories().ElementAt(VmkDebug.Category.General);
        Assert.Collection(
            VmkDebug.GetRecentHistory(2),
            entry => Assert.Equal(("a", VmkDebug.ErrorLevel.Log, general), (entry._message, entry._errorLevel, entry.Category)),
            entry => Assert.Equal(("b", VmkDebug.ErrorLevel.Warning, general), (entry._message, entry._errorLevel, entry.Category)));
        // The prefix and the error flag belong to the output; the history holds the bare "b" with
        // its level.
        Assert.Equal(["trace|False|a", "trace|True|[warning] b"], _fixture.Journal.Entries);
        Assert.Equal("[Warning][General]: b<eol>", VmkDebug.GetRecentHistoryString(1, "<eol>"));
        Assert.Equal(string.Empty, VmkDebug.GetRecentHistoryString(0, "\n"));
    }

    [Fact]
    public void ASwitchedOffCategoryIsHiddenUntilSwitchedOnAgain()
    {
        var shown = VmkDebugFixture.NewCategory();
        var hidden = VmkDebugFixture.NewCategory();
        VmkDebug.Trace(shown, "s1");
        VmkDebug.Trace(shown, "s2");
        VmkDebug.Trace(hidden, "h1");
        VmkDebug.Error(shown, "s3");
        VmkDebug.Trace(hidden, "h2");

        VmkDebug.SetCategoryEnabled(hidden, false);
        // The filter comes before the count: counting first would take h1, s3 and h2, and leave
        // only s3.
        Assert.Equal(["s1", "s2", "s3"], VmkDebug.GetRecentHistory(3).Select(e => e._message));
        Assert.Equal($"[Error][{VmkDebug.LogCategories().ElementAt(shown).Name}]: s3\n", VmkDebug.GetRecentHistoryString(1, "\n"));

        // A warning in a category that is off is still output but leaves no entry, so switching on
        // again brings back h1 and h2 and nothing newer.
        VmkDebug.Warning(hidden, "not recorded while off");
        VmkDebug.SetCategoryEnabled(hidden, true);
        Assert.Equal(["h1", "s3", "h2"], VmkDebug.GetRecentHistory(3).Select(e => e._message));
    }

    [Fact]
    public void TraceOneOutputsATextOnlyWhileTheWindowDoesNotHoldIt()
    {
        var once = VmkDebugFixture.NewMessage("once");
        var category = VmkDebugFixture.NewCategory();
        var tooLong = new string('x', 600) + Guid.NewGuid().ToString("N");

        var elsewhere = VmkDebugFixture.NewMessage("elsewhere");

        VmkDebug.TraceOne(once);
        VmkDebug.TraceOne(once);
        VmkDebug.Trace(category, elsewhere);
        VmkDebug.SetCategoryEnabled(category, false);
        // The category is off, yet nothing is output: the search also covers entries that a read
        // would hide.
        VmkDebug.TraceOne(elsewhere);
        VmkDebug.SetCategoryEnabled(category, true);
        Assert.Equal([$"trace|False|{once}", $"trace|False|{elsewhere}"], _fixture.Journal.Entries);

        // These 256 entries fill the window and push the first text out, so TraceOne treats it as
        // new again.
        for (var i = 0; i < 256; i++)
        {
            VmkDebug.Trace(category, $"filler {i}");
        }

        _fixture.Journal.Clear();
        VmkDebug.TraceOne(once);
        VmkDebug.TraceOne(tooLong);
        // The window holds this text cut to 512 characters, so the full text does not match and is
        // output a second time.
        VmkDebug.TraceOne(tooLong);
        Assert.Equal([$"trace|False|{once}", $"trace|False|{tooLong}", $"trace|False|{tooLong}"], _fixture.Journal.Entries);
    }
}
