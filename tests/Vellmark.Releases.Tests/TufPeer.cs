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

    /// <summary>What is missing for the peer to run, with the command that installs it; null when it can run.</summary>
    public static string? MissingReason =>
        FindNode() is null
            ? "Node.js is not installed, which the TUF peer (tuf-js) needs: apt-get install nodejs npm, then build the tests again (the build runs npm ci in tools/tuf-peer)."
            : !Directory.Exists(Path.Combine(Folder, "node_modules", "tuf-js"))
                ? $"the TUF peer (tuf-js) is not installed in {Folder}: run `npm ci` there (the test build does when npm is on the PATH and the registry can be reached)."
                : null;

    /// <summary>Under CI (CI=true) a missing peer fails the tests that need it instead of skipping them.</summary>
    public static bool UnderCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Fails with the reason when the peer is missing (under CI, where <see cref="TufPeerFactAttribute"/> does not skip).</summary>
    public static void Require()
    {
        if (MissingReason is { } reason)
        {
            throw new InvalidOperationException("Under CI " + reason);
        }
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
