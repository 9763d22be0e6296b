/*
 * Checks the trusted root from two sides. The first tests start real launchers, either the default
 * build or the SignedLauncher copy with a root file beside it, and compare the notices in the log
 * with those on standard error. The others ask MSBuild about the launcher's project through the
 * Msbuild helper, which shows what a configuration would lay out without building it. Lines splits
 * captured text so that a notice can be counted, not merely found.
 */
namespace Vellmark.EndToEnd.Tests;

/// <summary>
/// Which release root a build trusts, and what the launcher says about it: a Debug build trusts
/// the TEST-ONLY root and says so at every start; a Release build trusts none, says once that it
/// ignores the update root it was given, and cannot be published before someone chose a root.
/// </summary>
public sealed class TrustedRootNoticeTests(ContentSets sets, SignedLauncher signed) : IClassFixture<ContentSets>, IClassFixture<SignedLauncher>
{
    private static string LauncherProject => Path.Combine(EndToEndPaths.Repository, "src", "Launcher", "Vellmark.Launcher.csproj");

    [Fact]
    public void A_build_without_a_root_given_an_update_root_says_once_that_it_takes_no_updates()
    {
        var run = LauncherRun.Start(sets.NewFolder("no-root"), sets.Version100, "--update-root", "http://127.0.0.1:9/");

        run.AssertRan("1.0.0");
        // Single both requires exactly one warning and returns it, so the checks below all read
        // the same line.
        var notice = Assert.Single(run.Warnings);
        Assert.Contains("http://127.0.0.1:9/", notice, StringComparison.Ordinal);
        Assert.Contains("takes no updates", notice, StringComparison.Ordinal);
        Assert.Contains("-p:VellmarkTrustedRoot=", notice, StringComparison.Ordinal);
        // Standard error must repeat the logged sentence word for word behind the "Vellmark: "
        // prefix, and only once.
        Assert.Equal("Vellmark: " + notice, Assert.Single(Lines(run.Result.Errors), l => l.Contains("takes no updates", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_build_that_trusts_the_test_root_says_so_at_every_start_in_the_log_and_on_standard_error()
    {
        var data = sets.NewFolder("test-root");

        // Both starts finish before the first assertion, and they share a data folder, so a notice
        // remembered there and then suppressed would fail on the second run.
        foreach (var run in new[] { LauncherRun.StartBuild(signed.Launcher, data, sets.Version100), LauncherRun.StartBuild(signed.Launcher, data, sets.Version100) })
        {
            run.AssertRan("1.0.0");
            // The raw log is searched because LauncherRun.Warnings filters this very notice out.
            Assert.Single(Lines(run.Log), l => l.Contains("[warning] " + LauncherRun.TestOnlyRootNotice, StringComparison.Ordinal) && l.Contains("private keys are public", StringComparison.Ordinal));
            Assert.Single(Lines(run.Result.Errors), l => l.StartsWith("Vellmark: " + LauncherRun.TestOnlyRootNotice, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_launcher_as_tests_run_it_ships_no_root_whatever_the_configuration()
    {
        var run = LauncherRun.Start(sets.NewFolder("plain"), sets.Version100);

        run.AssertRan("1.0.0");
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(EndToEndPaths.Launcher)!, "TrustedRoot.json")));
        // Empty standard error rules out both notices: the one for a trusted test root and the one
        // for an ignored update root.
        Assert.Empty(run.Result.Errors);
    }

    /// <summary>
    /// A null root leaves the property off the command line, so the configuration decides: Debug
    /// gives the test root, Release gives none. An explicit value wins over that default, as "none"
    /// does in Debug and the test root does in Release.
    /// </summary>
    [Theory]
    [InlineData("Debug", null, "samples/keys/TEST-ONLY-release-keys/root.json")]
    [InlineData("Debug", "none", "")]
    [InlineData("Release", null, "")]
    [InlineData("Release", "none", "")]
    [InlineData("Release", "samples/keys/TEST-ONLY-release-keys/root.json", "samples/keys/TEST-ONLY-release-keys/root.json")]
    public void The_root_a_build_lays_out_follows_its_configuration(string configuration, string? root, string expected)
    {
        var result = Msbuild(configuration, root, "-getProperty:VellmarkTrustedRootPath");

        Assert.True(result.ExitCode == 0, result.ToString());
        // Expected paths are relative to the repository, while the property must come back as a
        // full path, even when the relative form was passed in. An empty expectation stands for no
        // root.
        Assert.Equal(expected.Length == 0 ? "" : Path.Combine(EndToEndPaths.Repository, expected), result.Output.Trim());
    }

    [Fact]
    public void A_release_publish_without_a_root_fails_naming_the_setting_and_both_choices()
    {
        var refused = Msbuild("Release", null, "-t:RequireTrustedRootChoice", "-p:_IsPublishing=true");
        // This differs from the refused call only in passing "none", so what fails a publish is
        // the missing choice, not the missing root.
        var chosen = Msbuild("Release", "none", "-t:RequireTrustedRootChoice", "-p:_IsPublishing=true");

        Assert.True(refused.ExitCode != 0, refused.ToString());
        // The message is looked for in standard output, where MSBuild writes its errors.
        Assert.Contains("-p:VellmarkTrustedRoot=PATH/root.json", refused.Output, StringComparison.Ordinal);
        Assert.Contains("-p:VellmarkTrustedRoot=none", refused.Output, StringComparison.Ordinal);
        Assert.True(chosen.ExitCode == 0, chosen.ToString());
    }

    // Evaluates (or runs one target of) the launcher's project; nothing is built or restored.
    private static DotnetProcess.Result Msbuild(string configuration, string? root, params string[] arguments) =>
        DotnetProcess.Run("msbuild",
        [
            LauncherProject, "-nologo", "-nodeReuse:false", "-p:Configuration=" + configuration,
            .. root is null ? Array.Empty<string>() : ["-p:VellmarkTrustedRoot=" + root], .. arguments,
        ]);

    /// <summary>
    /// Trimming drops a carriage return at a line's end, which would otherwise break the exact
    /// comparison of a notice, and blank lines are left out.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
}
