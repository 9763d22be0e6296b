using Vellmark.Engine.Platform;

namespace Vellmark.Engine.Tests.Support;

/// <summary>A fresh headless host on a fake clock for each test, and the log it writes.</summary>
[Collection(EngineCollection.Name)]
public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase()
    {
        Log = new LogCapture();
        Backend = new HeadlessBackend();
        Clock = new FakeClock();
        Host = new EngineHost(Backend, Clock);
    }

    protected LogCapture Log { get; }

    protected HeadlessBackend Backend { get; }

    protected FakeClock Clock { get; }

    protected EngineHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        EngineHost.Reset();
        Log.Dispose();
        GC.SuppressFinalize(this);
    }

    protected void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Host.RunFrame();
        }
    }
}
