using Vellmark.Engine;
using Vellmark.Engine.HostBridge;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Platform;

namespace Vellmark.ChannelSDK.Tests;

/// <summary>Tests share the bridge's process-wide singleton and run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ChannelCollection
{
    public const string Name = "Channel";
}

/// <summary>
/// A headless engine on a fake clock, a recording host activity registered as the game activity,
/// a fresh bridge singleton and the engine log of the test.
/// </summary>
[Collection(ChannelCollection.Name)]
public abstract class ChannelTestBase : IDisposable
{
    private readonly List<EngineLogEntry> _log = [];

    protected ChannelTestBase()
    {
        EngineLog.DefaultOutputEnabled = false;
        EngineLog.MessageLogged += OnLogged;
        Host = new EngineHost(new HeadlessBackend(), new FakeClock());
        ChannelSDKInterface.ForgetInstance();
        RegisterActivity(Activity);
    }

    protected EngineHost Host { get; }

    protected RecordingActivity Activity { get; } = new();

    /// <summary>The error-log lines written so far.</summary>
    protected IReadOnlyList<string> Errors
    {
        get
        {
            lock (_log)
            {
                return _log.Where(e => e.Level == EngineLogLevel.Error).Select(e => e.Message).ToArray();
            }
        }
    }

    public void Dispose()
    {
        HostRegistry.UnregisterClass(HostNames.GameActivityHostClass);
        ChannelSDKInterface.ForgetInstance();
        Host.Dispose();
        EngineHost.Reset();
        EngineLog.MessageLogged -= OnLogged;
        GC.SuppressFinalize(this);
    }

    protected static void RegisterActivity(object activity) =>
        HostRegistry.RegisterClass(HostNames.GameActivityHostClass, new Dictionary<string, object> { [HostNames.HostActivityField] = activity });

    /// <summary>Runs frames until <paramref name="done"/> holds, failing after ten seconds.</summary>
    protected void RunFramesUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "The condition did not hold in time.");
            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    private void OnLogged(EngineLogEntry entry)
    {
        lock (_log)
        {
            _log.Add(entry);
        }
    }
}
