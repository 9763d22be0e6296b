using System.Reflection;
using System.Security.Cryptography;
using Vellmark.Content;
using Vellmark.Engine.Logging;
using Vellmark.Update;

namespace Vellmark.Launcher.Startup;

/// <summary>
/// What the release root this build trusts means for the run, said once at start in the log and
/// on standard error: a build that trusts the sample's TEST-ONLY root accepts whatever anybody
/// signs with its published keys; a build that trusts none ignores the update root it was given.
/// </summary>
public static class TrustedRootNotice
{
    private const string TestOnlyDigestKey = "Vellmark.TestOnlyTrustedRootSha256";

    /// <summary>Writes the notices that apply to this build and <paramref name="options"/>.</summary>
    public static void Report(LauncherOptions options, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(stderr);
        foreach (var notice in For(options, ShippedTrustedRoot.FilePath, TestOnlyDigest))
        {
            EngineLog.Warning(notice);
            stderr.WriteLine("Vellmark: " + notice);
        }
    }

    /// <summary>The notices for a build whose shipped root lies at <paramref name="rootPath"/> (present or not).</summary>
    /// <param name="options">The command line.</param>
    /// <param name="rootPath">Where the build lays out its trusted root.</param>
    /// <param name="testOnlyDigest">The SHA-256 of the TEST-ONLY root, in hex; null when the build did not record it.</param>
    public static IReadOnlyList<string> For(LauncherOptions options, string rootPath, string? testOnlyDigest)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(rootPath);
        if (!File.Exists(rootPath))
        {
            return options.UpdateRoot is { } root && !options.NoUpdateCheck
                ? [$"the update root {root.AbsoluteUri} (--update-root or VELLMARK_UPDATE_ROOT) is ignored: this build trusts no release root ({rootPath} is missing), so it takes no updates. Build the launcher with -p:VellmarkTrustedRoot=PATH/root.json to take releases signed with those keys."]
                : [];
        }

        return testOnlyDigest is not null && IsFile(rootPath, testOnlyDigest)
            ? [$"this build trusts the TEST-ONLY release root ({rootPath}), whose private keys are public: anybody can sign an update it accepts. For development only; ship a build with -p:VellmarkTrustedRoot=PATH/root.json of your own keys."]
            : [];
    }

    private static string? TestOnlyDigest =>
        typeof(TrustedRootNotice).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == TestOnlyDigestKey)?.Value is { Length: > 0 } digest ? digest : null;

    private static bool IsFile(string path, string digest)
    {
        try
        {
            return SameFile.Digests(Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path))), digest);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The start-up's own read of the root reports what is wrong with it.
            return false;
        }
    }
}
