using Vellmark.Engine;
using Vellmark.Engine.Platform;
using Vellmark.Engine.Storage;
using Vellmark.Launcher;
using Vellmark.Launcher.Startup;

var options = LauncherOptionsParser.Parse(args);
EngineFolders.DataDirectoryOverride = options.DataDirectory;
EngineFolders.AssetsDirectoryOverride = options.AssetsDirectory;
using var listeners = EngineLogListeners.Attach(options.LogFile, null);
using var host = new EngineHost(new HeadlessBackend(), new StopwatchFrameClock());
var boot = BootScene.Build()[0];
var driver = boot.AddBehaviour<HotUpdateLoadDll>();
using var watch = StartupWatch.Attach(driver, options.ExitAfterMain, options.LogFile);
var code = host.Run(options.Frames);
return watch.Failure is not null && code == LauncherExitCodes.Success ? LauncherExitCodes.StartupFailed : code;
