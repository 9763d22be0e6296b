using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Vellmark.Releases.Tests;

/// <summary>
/// Runs tuf-js and @tufjs/models (tools/tuf-peer, installed by <c>npm ci</c> there; .ci/run does it)
/// as an independent TUF implementation. Outside CI a missing install skips the test with the
/// reason; under CI (CI=true) it fails.
/// </summary>
internal static class TufPeer
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(60);

    public static string Folder { get; } = FindFolder();

    /// <summary>Skips (locally) or fails (CI) when the peer is not installed.</summary>
    public static void Require()
    {
        if (Directory.Exists(Path.Combine(Folder, "node_modules", "tuf-js")) && FindNode() is not null)
        {
            return;
        }

        var reason = $"the TUF peer is not installed: run `npm ci` in {Folder} (needs Node.js 20 and npm)";
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidOperationException("Under CI " + reason);
        }

        Skip.If(true, reason);
    }

    /// <summary>Runs one command of peer.js and returns its JSON answer (<c>ok</c>, <c>error</c>, …).</summary>
    public static JsonObject Run(params string[] args)
    {
        var start = new ProcessStartInfo(FindNode() ?? "node") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Folder };
        start.ArgumentList.Add(Path.Combine(Folder, "peer.js"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(s_timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("peer.js " + string.Join(' ', args) + " did not finish.");
        }

        var line = output.GetAwaiter().GetResult().Trim();
        return JsonNode.Parse(line.Length == 0 ? "{\"ok\":false,\"error\":\"no answer\"}" : line) as JsonObject
            ?? throw new InvalidDataException("peer.js answered " + line + " / " + errors.GetAwaiter().GetResult());
    }

    /// <summary>tuf-js refreshes <paramref name="metadataDir"/> from the repository; null when it accepted, else its error.</summary>
    public static string? Refresh(string metadataDir, string repository)
    {
        var answer = Run("refresh", metadataDir, repository);
        return answer["ok"]!.GetValue<bool>() ? null : answer["error"]?.GetValue<string>() ?? "refused";
    }

    private static string? FindNode()
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(folder, "node");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private static string FindFolder()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Vellmark.slnx")))
            {
                return Path.Combine(folder.FullName, "tools", "tuf-peer");
            }
        }

        throw new DirectoryNotFoundException("The repository root (Vellmark.slnx) is not above " + AppContext.BaseDirectory);
    }
}
