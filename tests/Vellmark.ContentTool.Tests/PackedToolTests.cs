using System.Diagnostics;

namespace Vellmark.ContentTool.Tests;

/// <summary>
/// The content tool as teams get it: packed as a .NET tool into a local folder, installed from
/// there into a fresh folder's tool manifest (no other package source, so it works offline), and
/// run by its command name.
/// </summary>
public sealed class PackedToolTests
{
    private static readonly TimeSpan s_timeLimit = TimeSpan.FromMinutes(2);

    [Fact]
    public void The_packed_tool_installs_into_a_tool_manifest_and_builds_publishes_and_verifies_by_name()
    {
        using var folder = new TemporaryFolder();
        var packages = folder.Combine("packages");
        var work = Directory.CreateDirectory(folder.Combine("team")).FullName;
        // Only the local folder: nothing is fetched, and neither the machine's package cache nor
        // the CLI's cache of tool locations (below DOTNET_CLI_HOME) can hand over an earlier run's
        // package of the same version.
        File.WriteAllText(Path.Combine(work, "nuget.config"), "<configuration><packageSources><clear /></packageSources></configuration>");
        var environment = new Dictionary<string, string>
        {
            ["NUGET_PACKAGES"] = folder.Combine("package-cache"),
            ["DOTNET_CLI_HOME"] = folder.Combine("cli-home"),
        };

        Dotnet(work, environment, "pack", SampleContent.CliProject, "--no-build", "--no-restore", "-c", SampleContent.Configuration, "-o", packages);
        Dotnet(work, environment, "new", "tool-manifest");
        Dotnet(work, environment, "tool", "install", "--add-source", packages, "Vellmark.ContentTool.Cli");

        var help = Dotnet(work, environment, "vellmark-content", "--help");
        var set = folder.Combine("v101");
        var built = Dotnet(work, environment, ["vellmark-content", "build", SampleContent.ProjectDirectory, "--version", "1.0.1", "--out", set, .. SampleContent.Assemblies("1.0.1").SelectMany(a => new[] { "--assembly", a })]);
        var published = Dotnet(work, environment, "vellmark-content", "publish", set, "--keys", Path.Combine(SampleContent.ProjectDirectory, "..", "keys", "TEST-ONLY-release-keys"), "--to", folder.Combine("repository"));
        var verified = Dotnet(work, environment, "vellmark-content", "verify", set);

        Assert.Contains("vellmark-content build", help, StringComparison.Ordinal);
        Assert.Contains("Built content set 1.0.1", built, StringComparison.Ordinal);
        Assert.Contains("Published 7 targets", published, StringComparison.Ordinal);
        Assert.Contains("OK content set 1.0.1", verified, StringComparison.Ordinal);
        Assert.Contains("\"vellmark-content\"", File.ReadAllText(Path.Combine(work, "dotnet-tools.json")), StringComparison.Ordinal);
    }

    // Runs dotnet in the folder and returns what it printed; a failure or a run over the limit fails the test.
    private static string Dotnet(string workingDirectory, IReadOnlyDictionary<string, string> environment, params string[] arguments)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(s_timeLimit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"dotnet {string.Join(' ', arguments)} did not end within {s_timeLimit.TotalSeconds} s.");
        }

        process.WaitForExit();
        var text = output.GetAwaiter().GetResult() + errors.GetAwaiter().GetResult();
        Assert.True(process.ExitCode == 0, $"dotnet {string.Join(' ', arguments)} exited with {process.ExitCode}:\n{text}");
        return text;
    }
}
