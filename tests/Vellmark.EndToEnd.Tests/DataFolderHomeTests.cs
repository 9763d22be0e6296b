using System.Diagnostics;

namespace Vellmark.EndToEnd.Tests;

/// <summary>
/// The default data folder without a usable HOME: the account's home from the user database, or,
/// where there is none, a clear stop; never a folder below the current one.
/// </summary>
public sealed class DataFolderHomeTests : IDisposable
{
    private const string SetPriv = "/usr/bin/setpriv";

    // An account that the user database does not know, so it has no home folder at all.
    private const string UnknownAccount = "54321";

    private readonly string _current = Path.Combine(Path.GetTempPath(), "vellmark-home-" + Guid.NewGuid().ToString("N"));

    public DataFolderHomeTests() => Directory.CreateDirectory(_current);

    [Theory]
    [InlineData(null)]
    [InlineData("/nonexistent-vellmark-home")]
    public void WithoutAUsableHomeTheDataFolderIsInTheAccountsHome(string? home)
    {
        // --version names the data folder and writes nothing, so the account's real home is left alone.
        var result = Launch(home, [], "--version");

        Assert.True(result.ExitCode == 0, result.ToString());
        var line = Assert.Single(result.Output.Split('\n'), l => l.StartsWith("Data folder: ", StringComparison.Ordinal));
        var folder = line["Data folder: ".Length..].Trim();
        Assert.True(Path.IsPathRooted(folder) && !folder.StartsWith(_current, StringComparison.Ordinal), folder);
        Assert.EndsWith(Path.Combine(".local", "share", "Vellmark", "Game"), folder, StringComparison.Ordinal);
        Assert.True(Directory.Exists(folder[..^Path.Combine(".local", "share", "Vellmark", "Game").Length]), folder);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_current));
    }

    [SkippableFact]
    public void AnAccountWithoutAnyHomeStopsWithExitOneAndNamesTheWaysToGiveAFolder()
    {
        var ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        var missing = !OperatingSystem.IsLinux() ? "Linux"
            : Environment.UserName != "root" ? "root (to start the launcher as an account the user database does not know)"
            : !File.Exists(SetPriv) ? "setpriv (apt-get install util-linux)"
            : null;
        Skip.If(missing is not null && !ci, "This test needs " + missing + ".");
        Assert.Null(missing);

        // The current folder is open to the account, so a data folder below it could be made.
        File.SetUnixFileMode(_current, (UnixFileMode)0x1FF);
        var launcher = Path.GetDirectoryName(EndToEndPaths.Launcher)!;
        var result = Launch(null, [SetPriv, "--reuid", UnknownAccount, "--regid", UnknownAccount, "--clear-groups", "--"], "--headless", "--unpaced", "--frames", "3", "--assets-dir", Path.Combine(launcher, "PackagedAssets"));

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Contains("--data-dir", result.Errors, StringComparison.Ordinal);
        Assert.Contains("VELLMARK_DATA_DIR", result.Errors, StringComparison.Ordinal);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_current));
    }

    public void Dispose() => Directory.Delete(_current, recursive: true);

    // Runs the launcher in the test's own current folder with HOME as given (null: unset) and no
    // variable that names a data folder; prefix runs it through another program first.
    private DotnetProcess.Result Launch(string? home, string[] prefix, params string[] arguments)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        string[] command = [.. prefix, dotnet, EndToEndPaths.Launcher, .. arguments];
        var start = new ProcessStartInfo(command[0])
        {
            WorkingDirectory = _current,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in command[1..])
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var name in (string[])["HOME", "XDG_DATA_HOME", "VELLMARK_DATA_DIR", "VELLMARK_ASSETS_DIR", "VELLMARK_UPDATE_ROOT"])
        {
            start.Environment.Remove(name);
        }

        if (home is not null)
        {
            start.Environment["HOME"] = home;
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the launcher did not end within two minutes");
        }

        process.WaitForExit();
        return new DotnetProcess.Result(process.ExitCode, output.Result, errors.Result);
    }
}
