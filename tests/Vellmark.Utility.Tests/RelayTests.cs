/*
 * Checks how errors and warnings travel through VmkDebug: a message is recorded, then given bare
 * to the handlers in LogEvent, then to the trace handlers with a prefix. Both kinds of handler
 * write to one journal, so its entries show the order of calls between them. The handler lists
 * outlive a test, so the constructor resets the shared state, and a test that changes more puts it
 * back itself.
 */
using Vellmark.Utility.Tests.Support;

namespace Vellmark.Utility.Tests;

[Collection(VmkDebugStateCollection.Name)]
public sealed class RelayTests
{
    private readonly VmkDebugFixture _fixture;

    public RelayTests(VmkDebugFixture fixture)
    {
        _fixture = fixture;
        fixture.Reset();
    }

    [Fact]
    public void EventLogHandlersGetTheBareMessageBeforeTheTraceHandlersInListOrder()
    {
        var handler = new JournalEventLogHandler(_fixture.Journal);
        var off = VmkDebugFixture.NewCategory(enabled: false);
        LogEvent.Handlers.Add(handler);
        // This list keeps duplicates, unlike AddTraceHandler, so each message arrives twice.
        LogEvent.Handlers.Add(handler);

        // An error in a switched-off category still reaches both kinds of handler.
        VmkDebug.Error(off, "e");
        VmkDebug.Warning("w");
        VmkDebug.Error(null!);

        Assert.Equal(
            [
                "error|e", "error|e", "trace|True|[error] e",
                "warning|w", "warning|w", "trace|True|[warning] w",
                "error|<null>", "error|<null>", "trace|True|[error] ",
            ],
            _fixture.Journal.Entries);
    }

    [Fact]
    public void WithoutEventLogHandlersTheRelaysReturnAtOnce()
    {
        LogEvent.Error("nobody listens");
        LogEvent.Warning(null);

        VmkDebug.Warning("w");

        Assert.Equal(["trace|True|[warning] w"], _fixture.Journal.Entries);
    }

    [Fact]
    public void TheGameMayReplaceTheHandlerListAndTheRelayUsesTheNewOne()
    {
        var original = LogEvent.Handlers;
        try
        {
            LogEvent.Handlers = [new JournalEventLogHandler(_fixture.Journal)];
            // This handler has a journal of its own: a relay still using the old list would write
            // there, and the "warning|replaced" entry would be missing below.
            original.Add(new JournalEventLogHandler(new CallJournal()));

            VmkDebug.Warning("replaced");

            Assert.Equal(["warning|replaced", "trace|True|[warning] replaced"], _fixture.Journal.Entries);
        }
        finally
        {
            // Reset clears just the list in use when it runs, so the old list is emptied here
            // before it goes back.
            original.Clear();
            LogEvent.Handlers = original;
        }
    }

    [Fact]
    public void AHandlerMayTraceFromInsideTheLock()
    {
        var nested = VmkDebugFixture.NewMessage("nested");
        // The nested call enters the lock again on the same thread, so the lock must be
        // re-entrant. Its line comes before the outer trace line because the event log handlers
        // run first.
        LogEvent.Handlers.Add(new JournalEventLogHandler(_fixture.Journal, () => VmkDebug.Trace(nested)));

        VmkDebug.Error("outer");

        Assert.Equal(["error|outer", $"trace|False|{nested}", "trace|True|[error] outer"], _fixture.Journal.Entries);
    }

    [Fact]
    public async Task AFailingEventLogHandlerStopsTheMessageAfterItIsRecordedAndReleasesTheLock()
    {
        var message = VmkDebugFixture.NewMessage("fails");
        LogEvent.Handlers.Add(new JournalEventLogHandler(_fixture.Journal, () => throw new InvalidOperationException("handler broke")));
        // Stands after the handler that throws, so it is not reached; a second error entry would
        // show that the relay had carried on.
        LogEvent.Handlers.Add(new JournalEventLogHandler(_fixture.Journal));

        var failure = Assert.Throws<InvalidOperationException>(() => VmkDebug.Error(message));

        Assert.Equal("handler broke", failure.Message);
        Assert.Equal([$"error|{message}"], _fixture.Journal.Entries);
        Assert.Equal(message, VmkDebug.GetRecentHistory(1).Single()._message);
        // The next trace runs on another thread because a re-entrant lock would let its holder in
        // again and hide that it was still held.
        LogEvent.Handlers.Clear();
        // Times out when the lock was left held.
        await Task.Run(() => VmkDebug.Trace("from another thread")).WaitAsync(TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void AHandlerAddedTwiceIsKeptOnce()
    {
        var handler = new JournalTraceHandler(_fixture.Journal);
        VmkDebug.AddTraceHandler(handler);
        VmkDebug.AddTraceHandler(handler);
        try
        {
            VmkDebug.Trace("once per handler");

            // One entry comes from the fixture's handler and one from this handler; a third would
            // mean the second add had counted.
            Assert.Equal(["trace|False|once per handler", "trace|False|once per handler"], _fixture.Journal.Entries);
        }
        finally
        {
            // Handlers cannot be removed, so this one is switched off to keep its lines out of
            // later tests.
            handler.SetEnabled(false);
        }
    }
}
