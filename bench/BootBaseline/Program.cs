using System.Diagnostics;
using System.Globalization;
using Vellmark.BootBaseline;
using Vellmark.Engine;
using Vellmark.Engine.Loading.Scenes;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Platform;
using Vellmark.Engine.Scenes;

// BootBaseline PLATFORM_FOLDER IMAGE...: loads the images (platform-relative paths, in order), the
// bundle and the scene Main on a headless host, and quits in the frame the scene is loaded. It prints
// when Main loaded, in milliseconds since the process started. Exit code 0 when Main loaded, 3 when
// anything failed on the way.
if (args.Length < 2)
{
    Console.Error.WriteLine("Usage: BootBaseline PLATFORM_FOLDER IMAGE...");
    return 2;
}

BaselineBoot.PlatformFolder = Path.GetFullPath(args[0]);
BaselineBoot.Images = args[1..];
EngineLog.DefaultOutputEnabled = false;
var failed = false;
EngineLog.MessageLogged += entry => failed |= entry.Level == EngineLogLevel.Error;

using var host = new EngineHost(new HeadlessBackend(), new StopwatchFrameClock()) { Unpaced = true };
DateTime? loadedAt = null;
SceneLoading.SceneLoaded += (scene, _) =>
{
    if (scene == "Main")
    {
        loadedAt = DateTime.UtcNow;
        EngineRuntime.RequestQuit(0);
    }
};
EngineRuntime.UnhandledException += ex =>
{
    failed = true;
    Console.Error.WriteLine(ex);
    EngineRuntime.RequestQuit(3);
};
new SceneObject("Boot").AddBehaviour<BaselineBoot>();
host.Run(null);
if (loadedAt is not { } at || failed)
{
    return 3;
}

var sinceStart = at - Process.GetCurrentProcess().StartTime.ToUniversalTime();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Main loaded at {sinceStart.TotalMilliseconds:F1} ms"));
return 0;
