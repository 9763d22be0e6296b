/*
 * Samples the boot at the end of each frame and prints everything only once the run is over. The
 * folder overrides are set before the host and the boot object are created, and the handlers are
 * attached before host.Run, which blocks until a quit is requested. While it runs, those handlers
 * fill shared locals: messages, milestones, rows, the assembly count and the time Main loaded. The
 * frame handler also decides when to stop. Every time is in milliseconds since the process
 * started, so table, milestones and log lines can be read against each other.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Vellmark.Engine;
using Vellmark.Engine.Folders;
using Vellmark.Engine.Loading.Scenes;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Platform;
using Vellmark.Engine.Scenes;
using Vellmark.Launcher;
using Vellmark.StartupProfile;

// StartupProfile ASSETS_DIR DATA_DIR [--without-splash]: runs the launcher's boot scene headless on
// the content set in ASSETS_DIR until the scene Main has loaded (or the start-up failed) and prints
// one row per frame. --without-splash runs the start-up driver on a bare object instead, to tell
// what the boot scene's other behaviours cost.
var withoutSplash = args.Length == 3 && args[2] == "--without-splash";
// Three arguments pass only when the third is the flag; any other third word leaves withoutSplash
// false and ends here with exit code 2.
if (args.Length != 2 && !withoutSplash)
{
    Console.Error.WriteLine("Usage: StartupProfile ASSETS_DIR DATA_DIR [--without-splash]");
    return 2;
}

// StartTime is local time, so it is converted before being subtracted from UtcNow.
var processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
double SinceStart() => (DateTime.UtcNow - processStart).TotalMilliseconds;
var enteredMain = SinceStart();

EngineFolders.AssetsDirectoryOverride = args[0];
EngineFolders.DataDirectoryOverride = args[1];
var messages = new List<string>();
EngineLog.MessageLogged += entry => messages.Add(string.Create(CultureInfo.InvariantCulture, $"{SinceStart(),8:F1} ms  {entry}"));

using var host = new EngineHost(new HeadlessBackend(), new StopwatchFrameClock()) { Unpaced = true };
var hostCreated = SinceStart();
var bootObject = withoutSplash ? new SceneObject("Boot") : BootScene.Build()[0];
// The boot scene's object may already carry the driver; the bare object gets it here. The driver
// is kept because its routine's fault ends the run.
var driver = bootObject.FindBehaviour<HotUpdateLoadDll>() ?? bootObject.AddBehaviour<HotUpdateLoadDll>();
var bootBuilt = SinceStart();

// The byte store is internal to the start-up layer; reading its size each frame is all this needs.
var store = (Dictionary<string, byte[]>)typeof(HotUpdateLoadDll)
    .GetField("dllBytesByPath", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;
var rows = new List<FrameRow>();
var milestones = new List<(string Name, double Milliseconds)>();
// Only the first frame that meets a condition is recorded, so a milestone's time is that of the
// frame's end, not of the event itself.
void Reached(string name, bool condition)
{
    if (condition && !milestones.Exists(m => m.Name == name))
    {
        milestones.Add((name, SinceStart()));
    }
}

// The field is kept rather than its value, so each frame reads the array the field holds at that
// moment.
var hotUpdatePaths = typeof(HotUpdateLoadDll).GetField("HotUpdateDllPaths", BindingFlags.NonPublic | BindingFlags.Static)!;
var assemblies = AppDomain.CurrentDomain.GetAssemblies().Length;
// The milestone for loaded assemblies is a count: with 100 here and 3 image paths it is reached at
// 103.
var assembliesAtStart = assemblies;
AppDomain.CurrentDomain.AssemblyLoad += (_, _) => assemblies++;
double? mainLoaded = null;
// Another scene assigns null and so changes nothing; the first load of Main sets the time and
// later loads leave it alone.
SceneLoading.SceneLoaded += (scene, _) => mainLoaded ??= scene == "Main" ? SinceStart() : null;
EngineRuntime.FrameCompleting += () =>
{
    Reached("first frame done", true);
    Reached("manifest chosen", HotUpdateManifestState.IsInitialized);
    Reached("receipt read", ((string[])hotUpdatePaths.GetValue(null)!).Length > 0);
    var imageCount = ((string[])hotUpdatePaths.GetValue(null)!).Length;
    Reached("images being read", imageCount > 0 && store.Count > 1);
    Reached("assemblies loaded", imageCount > 0 && assemblies >= assembliesAtStart + imageCount);
    Reached("Main loaded", mainLoaded is not null);
    rows.Add(new FrameRow(
        EngineRuntime.FrameCount,
        SinceStart(),
        EngineRuntime.TargetFrameRate,
        store.Count,
        store.Values.Sum(b => (long)b.Length),
        assemblies,
        GC.GetTotalMemory(false)));
    // The row is added before this test, so the last frame is in the table. The limit of 60
    // seconds counts from the process start, not from host.Run.
    if (mainLoaded is not null || driver.StartupRoutine?.Fault is not null || SinceStart() > 60_000)
    {
        EngineRuntime.RequestQuit(0);
    }
};
host.Run(null);

Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"runtime start to Main(): {enteredMain:F1} ms; host created: {hostCreated:F1} ms; boot scene built: {bootBuilt:F1} ms"));
Console.WriteLine("frame       ms    fps  files  store MiB  assemblies  heap MiB   (frames that took under 2 ms and changed nothing are counted, not shown)");
var quiet = 0;
FrameRow? previous = null;
foreach (var row in rows)
{
    // Heap and store bytes are not compared. Each row is measured against its direct predecessor,
    // quiet or not: frames at 10.0, 11.5 and 13.0 ms are 1.5 ms apart, so the last two are both
    // quiet.
    var changed = previous is null
        || row.Milliseconds - previous.Milliseconds >= 2
        || row.StoredFiles != previous.StoredFiles
        || row.Assemblies != previous.Assemblies
        || row.TargetFrameRate != previous.TargetFrameRate;
    if (!changed)
    {
        quiet++;
        previous = row;
        continue;
    }

    if (quiet > 0)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"      ... {quiet} quiet frames"));
        quiet = 0;
    }

    Console.WriteLine(string.Create(
        CultureInfo.InvariantCulture,
        $"{row.Frame,5} {row.Milliseconds,8:F1} {row.TargetFrameRate,6} {row.StoredFiles,6} {row.StoredBytes / 1048576.0,10:F1} {row.Assemblies,11} {row.HeapBytes / 1048576.0,9:F1}"));
    previous = row;
}

Console.WriteLine(mainLoaded is { } at
    ? string.Create(CultureInfo.InvariantCulture, $"Main loaded at {at:F1} ms, peak resident {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:F1} MiB")
    : "Main did not load: " + driver.StartupRoutine?.Fault?.Message);
Console.WriteLine("milestones (end of the frame that reached them):");
foreach (var (name, reachedAt) in milestones)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{reachedAt,8:F1} ms  {name}"));
}

foreach (var message in messages)
{
    Console.WriteLine(message);
}

// A fault and the time limit both give 3, since only the load of Main counts as success.
return mainLoaded is null ? 3 : 0;
