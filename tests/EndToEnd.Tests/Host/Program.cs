/*
 * Runs the boot scene, with HotUpdateLoadDll added to its first object, on a headless engine host.
 * Folder overrides and log listeners come first; StartupWatch turns the run's result into the exit
 * code.
 */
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
var boot = BootScene.Build();
boot[0].AddBehaviour<HotUpdateLoadDll>();
using var watch = StartupWatch.Attach(boot, options.ExitAfterMain, options.LogFile);
return watch.ExitCode(host.Run(options.Frames));
