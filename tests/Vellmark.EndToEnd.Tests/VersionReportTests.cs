namespace Vellmark.EndToEnd.Tests;

/// <summary>
/// The launcher's <c>--version</c> on a device folder as it goes through an update: it names the
/// content in force and a staged update, and never applies or changes anything itself.
/// </summary>
public sealed class VersionReportTests(ContentSets sets) : IClassFixture<ContentSets>
{
    [Fact]
    public void VersionFollowsAStagedUpdateWithoutApplyingIt()
    {
        var data = sets.NewFolder("version");
        ContentSets.RunTool("stage", "--force", "--data-dir", data, "--assets-dir", sets.Version100, "--from", sets.Version101);
        var before = Snapshot(data);

        var staged = Version(data);

        Assert.Contains("Content: 1.0.0 (packaged)", staged, StringComparison.Ordinal);
        Assert.Contains("Staged update: 1.0.1 (applied at the next start)", staged, StringComparison.Ordinal);
        Assert.Contains("Data folder: " + data, staged, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot(data));

        LauncherRun.Start(data, sets.Version100).AssertRan("1.0.1");
        var installed = Version(data);

        Assert.Contains("Content: 1.0.1 (installed)", installed, StringComparison.Ordinal);
        Assert.DoesNotContain("Staged update", installed, StringComparison.Ordinal);
    }

    [Fact]
    public void VersionReportsWhyADamagedInstallIsNotInForceAndLeavesItInPlace()
    {
        var data = sets.NewFolder("version-damaged");
        ContentEdits.Install(data, sets.Version101);
        ContentEdits.FlipByte(Path.Combine(ContentEdits.InstallRoot(data), "Android", "Dlls", "System.Network.dll.bytes"), 1000);
        var before = Snapshot(data);

        var report = Version(data);

        Assert.Contains("Content: 1.0.0 (packaged)", report, StringComparison.Ordinal);
        Assert.Contains("Note: Installed manifest is ignored during startup: installed file is missing or invalid: Android/Dlls/System.Network.dll.bytes", report, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot(data));
    }

    private string Version(string data)
    {
        var result = DotnetProcess.Run(EndToEndPaths.Launcher, ["--version", "--data-dir", data, "--assets-dir", sets.Version100]);
        Assert.True(result.ExitCode == 0, result.ToString());
        return result.Output;
    }

    // Every file below the folder with its length and last write time: what a report must not change.
    private static List<string> Snapshot(string folder) =>
        [.. Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => File.Exists(p) ? $"{p} {new FileInfo(p).Length} {File.GetLastWriteTimeUtc(p).Ticks}" : p)];
}
