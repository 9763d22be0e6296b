using System.Diagnostics;
using System.Security.Cryptography;

namespace Vellmark.EndToEnd.Tests;

/// <summary>What the update-loop tests share: releases made from the sample, published with the test keys, and launcher runs that watch the log.</summary>
internal static class UpdateRuns
{
    private static readonly TimeSpan s_waitLimit = TimeSpan.FromSeconds(90);

    /// <summary>Publishes the content set <paramref name="set"/> to <paramref name="repository"/> with the committed test keys, with deltas from the last two releases.</summary>
    public static void Publish(string repository, string set) =>
        ContentSets.RunTool("publish", set, "--keys", SignedLauncher.TestKeys, "--to", repository, "--deltas-from", "2");

    /// <summary>Whether a request path is the published file whose name ends with <paramref name="suffix"/>, or its compressed or delta target.</summary>
    public static bool IsFileOrRoute(string requestPath, string suffix) =>
        requestPath.EndsWith(suffix, StringComparison.Ordinal) || (requestPath.Contains("/_routes/", StringComparison.Ordinal) && requestPath.EndsWith(suffix + ".zst", StringComparison.Ordinal));

    /// <summary>Whether the staged file's part, or a route file's part, holds <paramref name="length"/> bytes.</summary>
    public static bool HasPart(string data, string stagedPart, long length)
    {
        var routes = Path.Combine(data, "HotUpdateState", "Routes");
        var parts = Directory.Exists(routes) ? Directory.GetFiles(routes, "*.part") : [];
        return parts.Append(stagedPart).Any(p => File.Exists(p) && new FileInfo(p).Length == length);
    }

    /// <summary>A copy of the set at another version whose receipt alone differs (a trailing blank line per copy).</summary>
    public static string WithVersion(ContentSets sets, string set, string version)
    {
        var copy = sets.Copy(set, "v" + version);
        var receipt = Path.Combine(copy, "Android", "RuntimeAssembliesReceipt.json");
        File.AppendAllText(receipt, "\n");
        ContentEdits.EditJson(Path.Combine(copy, "Android", "manifest.json"), manifest =>
        {
            manifest["version"] = version;
            var entry = manifest["files"]!.AsArray().Single(f => (string?)f!["path"] == "Android/RuntimeAssembliesReceipt.json")!;
            var bytes = File.ReadAllBytes(receipt);
            entry["hash"] = Convert.ToHexString(MD5.HashData(bytes));
            entry["size"] = bytes.Length;
        });
        return copy;
    }

    /// <summary>Runs the launcher with the update root until its log holds the line (or the limit passes), then ends it.</summary>
    public static string RunUntil(string launcher, string data, string assets, Uri root, string line) =>
        RunUntil(launcher, data, assets, root, text => text.Contains(line, StringComparison.Ordinal), $"'{line}'");

    /// <summary>Runs the launcher with the update root until <paramref name="done"/> holds for its log (or the limit passes), then kills it.</summary>
    public static string RunUntil(string launcher, string data, string assets, Uri root, Func<string, bool> done, string what)
    {
        var log = data + "-" + Guid.NewGuid().ToString("N")[..8] + ".log";
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { launcher, "--headless", "--data-dir", data, "--assets-dir", assets, "--log-file", log, "--frames", "100000000" })
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment.Remove("VELLMARK_DATA_DIR");
        start.Environment.Remove("VELLMARK_ASSETS_DIR");
        start.Environment["VELLMARK_UPDATE_ROOT"] = root.AbsoluteUri;
        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEndAsync();
        process.StandardError.ReadToEndAsync();
        var clock = Stopwatch.StartNew();
        var text = "";
        while (clock.Elapsed < s_waitLimit && !process.HasExited && !done(text))
        {
            Thread.Sleep(100);
            text = ReadShared(log);
        }

        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        process.WaitForExit();
        text = ReadShared(log);
        Assert.True(done(text), $"{what} did not come within {s_waitLimit.TotalSeconds} s:\n{text}");
        return text;
    }

    private static string ReadShared(string path)
    {
        if (!File.Exists(path))
        {
            return "";
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }
}
