/*
 * Gives each splash test its own folder and a known process-wide state, and puts that state back
 * afterwards. The constructor redirects the data and resource folders, replaces the splash's clock
 * and starts collecting log entries. A derived test then writes textures with ProvideTexture and
 * calls StartEngine, which must come before any use of Host or Backend.
 */
using System.IO.Compression;
using Vellmark.Engine;
using Vellmark.Engine.Folders;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Platform;
using Vellmark.Engine.Preferences;
using Vellmark.Engine.Presentation;
using Vellmark.Imaging;

namespace Vellmark.Presentation.Tests;

/// <summary>
/// A temporary persistent-data folder and built-in resources folder, fresh preferences and
/// quality levels, a stopped clock, and the engine log collected; a headless host is made per view size.
/// </summary>
[Collection(SplashCollection.Name)]
public abstract class SplashTestBase : IDisposable
{
    protected static readonly DateTime ReferenceDay = new(2019, 9, 2, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Collect adds to it and LoggedFailures reads it, both under its own lock.
    /// </summary>
    private readonly List<EngineLogEntry> _log = [];
    private readonly bool _logWasOn;

    protected SplashTestBase()
    {
        Root = Directory.CreateTempSubdirectory("vellmark-splash-").FullName;
        ResourcesFolder = Path.Combine(Root, "BuiltinResources");
        EngineFolders.DataDirectoryOverride = Path.Combine(Root, "data");
        BuiltinResources.FolderOverride = ResourcesFolder;
        // Follows the folder override, so that preferences come from the test's empty folder and
        // not from the user's.
        StoredPreferences.Reload();
        QualityLevels.RestoreDefaults();
        StartupSplash.ResetPublishedState();
        Now = ReferenceDay;
        // The lambda reads Now at each call, so a test can move the clock by setting Now later.
        StartupSplash.UtcClock = () => Now;
        _logWasOn = EngineLog.DefaultOutputEnabled;
        EngineLog.DefaultOutputEnabled = false;
        EngineLog.MessageLogged += Collect;
    }

    protected string Root { get; }

    protected string ResourcesFolder { get; }

    protected DateTime Now { get; set; }

    /// <summary>
    /// Null until StartEngine has run, and replaced by each further call, as Host is.
    /// </summary>
    protected HeadlessBackend Backend { get; private set; } = null!;

    protected EngineHost Host { get; private set; } = null!;

    protected IReadOnlyList<Exception> LoggedFailures
    {
        get
        {
            lock (_log)
            {
                // ToArray runs the query inside the lock, so the caller gets a snapshot that later
                // entries do not change.
                return _log.Where(e => e.Level == EngineLogLevel.Exception).Select(e => e.Exception!).ToArray();
            }
        }
    }

    public void Dispose()
    {
        // Host is null in a test that never started an engine.
        Host?.Dispose();
        EngineHost.Reset();
        EngineLog.MessageLogged -= Collect;
        EngineLog.DefaultOutputEnabled = _logWasOn;
        StartupSplash.UtcClock = () => DateTime.UtcNow;
        StartupSplash.ResetPublishedState();
        StoredPreferences.Reload();
        QualityLevels.RestoreDefaults();
        BuiltinResources.FolderOverride = null;
        EngineFolders.DataDirectoryOverride = null;
        Directory.Delete(Root, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Starts a fresh engine, as a new run of the program does; saved preferences stay on disk.</summary>
    protected void StartEngine(int viewWidth = 1280, int viewHeight = 720)
    {
        Host?.Dispose();
        // Drops values held only in memory, so the new run sees just what the previous one saved.
        StoredPreferences.Reload();
        Backend = new HeadlessBackend(viewWidth, viewHeight);
        Host = new EngineHost(Backend, new FakeClock());
    }

    /// <summary>Writes a one-colour splash texture of the given size for <paramref name="index"/>.</summary>
    protected void ProvideTexture(int index, int width = 79, int height = 50)
    {
        var folder = Path.Combine(ResourcesFolder, "Data", "Graphics", "3", "LoadingSplash");
        Directory.CreateDirectory(folder);
        // The shade tells textures apart: index 0 is 0 and index 1 is 100. The default 79 by 50
        // has the aspect 1.58 that the splash is sized for.
        File.WriteAllBytes(Path.Combine(folder, $"LoadingSplash{index}.png"), GreyPng(width, height, (byte)(index * 100)));
    }

    private static byte[] GreyPng(int width, int height, byte shade)
    {
        var pixels = new byte[width * height];
        pixels.AsSpan().Fill(shade);
        return PngWriter.Encode(width, height, PngColorType.Grey, pixels, compression: CompressionLevel.Fastest);
    }

    private void Collect(EngineLogEntry entry)
    {
        lock (_log)
        {
            _log.Add(entry);
        }
    }
}
