using System.Collections;
using System.Security.Cryptography;
using Vellmark.Engine;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Platform;
using Vellmark.Engine.Routines;
using Vellmark.Engine.Scenes;

namespace Vellmark.Bootstrap.Tests;

/// <summary>
/// A headless engine on temporary data and assets folders, with the driver's process-wide state
/// and the registry cleared, a log of what the engine wrote, and a helper that runs a routine to
/// its end. Use only in the EngineFolders collection.
/// </summary>
internal sealed class DriverTestHost : IDisposable
{
    private readonly ManifestFixtures.TemporaryEngineFolders folders = new();
    private readonly List<EngineLogEntry> entries = [];
    private readonly SceneBehaviour runner;

    public DriverTestHost()
    {
        Host = new EngineHost(new HeadlessBackend(), new FakeClock());
        HotUpdateManifestState.Clear();
        HotUpdateLoadDll.dllBytesByPath.Clear();
        HotUpdateLoadDll.HotUpdateDllPaths = [];
        EngineLog.MessageLogged += Collect;
        runner = new SceneObject("Runner").AddBehaviour<RoutineRunner>();
    }

    public EngineHost Host { get; }

    public string DataPath => folders.DataPath;

    /// <summary>The platform folder of the packaged assets.</summary>
    public string PackagedPlatformPath => Path.Combine(folders.AssetsPath, "Android");

    public IReadOnlyList<string> Warnings => Of(EngineLogLevel.Warning);

    public IReadOnlyList<string> Errors => Of(EngineLogLevel.Error);

    /// <summary>Writes a packaged file by platform-relative path.</summary>
    public UpdateFileInfo WritePackaged(string platformRelativePath, byte[] content) =>
        Write(Path.Combine(PackagedPlatformPath, platformRelativePath), "Android/" + platformRelativePath, content);

    /// <summary>Writes an installed file by manifest path.</summary>
    public UpdateFileInfo WriteInstalled(string manifestPath, byte[] content) =>
        Write(Path.Combine(HotUpdatePaths.InstallRoot, manifestPath), manifestPath, content);

    /// <summary>Starts <paramref name="body"/> as a routine and steps frames until it ends (within a time limit for thread-pool reads).</summary>
    public Routine Run(IEnumerator body)
    {
        var routine = runner.RunRoutine(body);
        StepUntil(() => routine.IsDone);
        return routine;
    }

    public void StepUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < deadline)
        {
            Host.RunFrame();
        }

        Assert.True(done(), "Not done within 20 seconds.");
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= Collect;
        EngineLog.DefaultOutputEnabled = true;
        Host.Dispose();
        HotUpdateDataFolderAccess.Current?.Dispose();
        HotUpdateManifestState.Clear();
        HotUpdateLoadDll.dllBytesByPath.Clear();
        HotUpdateLoadDll.HotUpdateDllPaths = [];
        folders.Dispose();
    }

    private static UpdateFileInfo Write(string fullPath, string manifestPath, byte[] content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        File.WriteAllBytes(fullPath, content);
        return ManifestFixtures.Entry(manifestPath, Convert.ToHexString(MD5.HashData(content)), content.Length);
    }

    private string[] Of(EngineLogLevel level)
    {
        lock (entries)
        {
            return [.. entries.Where(e => e.Level == level).Select(e => e.Message)];
        }
    }

    private void Collect(EngineLogEntry entry)
    {
        lock (entries)
        {
            entries.Add(entry);
        }
    }

    private sealed class RoutineRunner : SceneBehaviour
    {
    }
}
