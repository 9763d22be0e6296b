using System.Reflection;
using Vellmark.Releases.Client;
using Vellmark.Releases.Metadata;
using Vellmark.Releases.Storage;

/// <summary>
/// Accepts a staged or installed content set only when the trusted release metadata kept in the
/// state folder lists it, and never a content version below the highest ever accepted. Active only
/// in a build with a trusted root (<c>VellmarkTrustedRoot</c>, shipped beside the launcher as
/// <see cref="SignedContentNames.TrustedRootFileName"/>) and <c>VellmarkRequireSignedContent</c>
/// true; otherwise every check passes and the start-up road is unchanged. The packaged content is
/// trusted as shipped and never checked here.
/// </summary>
public sealed partial class SignedContentPolicy
{
    private const string RequireSignedContentMetadata = "Vellmark.RequireSignedContent";

    private static SignedContentPolicy? s_current;

    [ThreadStatic]
    private static SignedContentPolicy? t_override;

    private readonly byte[]? _trustedRoot;
    private readonly string? _rootProblem;

    private SignedContentPolicy(bool enabled, byte[]? trustedRoot, string? rootProblem)
    {
        IsEnabled = enabled;
        _trustedRoot = trustedRoot;
        _rootProblem = rootProblem;
    }

    /// <summary>The policy of this build, read once: the compiled setting and the root beside the launcher.</summary>
    public static SignedContentPolicy Current => t_override ?? (s_current ??= FromBuild());

    /// <summary>Tests: another policy on the calling thread until the result is disposed.</summary>
    internal static IDisposable Use(SignedContentPolicy policy)
    {
        var previous = t_override;
        t_override = policy;
        return new Restore(() => t_override = previous);
    }

    /// <summary>Whether signed content is required at all.</summary>
    public bool IsEnabled { get; }

    /// <summary>A policy that checks nothing, as a build without a trusted root has.</summary>
    internal static SignedContentPolicy Disabled { get; } = new(false, null, null);

    /// <summary>A policy that trusts <paramref name="trustedRoot"/> first.</summary>
    public static SignedContentPolicy Trusting(byte[] trustedRoot) => new(true, trustedRoot, null);

    /// <summary>
    /// Refuses a staged set: invalid data (so the installer discards it) when the trusted metadata
    /// does not list it or its version is at or below the highest accepted.
    /// </summary>
    /// <exception cref="InvalidDataException">The set is not accepted; the message says why.</exception>
    public void CheckStaged(ManifestInfo target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!IsEnabled)
        {
            return;
        }

        if (ReadHighestAccepted() is { } highest && !VersionComparer.IsNewerVersion(target.version, highest))
        {
            throw new InvalidDataException($"content version {target.version} is at or below the highest accepted version {highest}");
        }

        if (Unlisted(target) is { } reason)
        {
            throw new InvalidDataException(reason);
        }
    }

    /// <summary>
    /// Why an installed set that passed every other check is not used, or null when it is accepted;
    /// an accepted version becomes the highest accepted when it is higher.
    /// </summary>
    public string? AcceptInstalled(ManifestInfo installed)
    {
        if (CheckInstalled(installed) is { } refusal)
        {
            return refusal;
        }

        if (IsEnabled && (ReadHighestAccepted() is not { } highest || VersionComparer.IsNewerVersion(installed.version, highest)))
        {
            WriteHighestAccepted(installed.version!);
        }

        return null;
    }

    /// <summary>As <see cref="AcceptInstalled"/>, but records nothing: for reports of what a start would use.</summary>
    internal string? CheckInstalled(ManifestInfo installed)
    {
        ArgumentNullException.ThrowIfNull(installed);
        if (!IsEnabled)
        {
            return null;
        }

        var highest = ReadHighestAccepted();
        if (highest is not null && VersionComparer.IsNewerVersion(highest, installed.version))
        {
            return $"content version {installed.version} is below the highest accepted version {highest}";
        }

        return Unlisted(installed);
    }

    // Null when the trusted targets list the manifest's version and every entry as it is.
    private string? Unlisted(ManifestInfo manifest)
    {
        TrustedMetadataSet? trusted;
        try
        {
            trusted = LoadTrustedTargets();
        }
        catch (Exception ex) when (ex is ReleaseVerificationException or IOException or UnauthorizedAccessException)
        {
            return "trusted release metadata cannot be used: " + ex.Message;
        }

        if (trusted?.Targets is null)
        {
            return $"no trusted release metadata lists content version {manifest.version}";
        }

        // Looked up as the update client looked them up: through the kept delegated roles, in the
        // channel it takes updates from.
        var channel = Vellmark.Engine.LauncherSettings.UpdateChannel;
        TargetFile? Find(string path)
        {
            try
            {
                return trusted.FindKeptTarget(path, channel);
            }
            catch (ReleaseVerificationException)
            {
                return null;
            }
        }

        var manifestPath = HotUpdatePaths.GetManifestRelativePath(manifest.platform);
        var listedVersion = Find(manifestPath)?.CustomString(SignedContentNames.ContentVersionField);
        if (!string.Equals(listedVersion, manifest.version, StringComparison.Ordinal))
        {
            return $"trusted release metadata lists content version {listedVersion ?? "(none)"}, not {manifest.version}";
        }

        foreach (var entry in manifest.files ?? [])
        {
            var path = HotUpdatePaths.NormalizeRelativePath(entry.path);
            if (Find(path) is not { } target
                || target.Length != entry.size
                || !string.Equals(target.CustomString(SignedContentNames.Md5Field), entry.hash, StringComparison.OrdinalIgnoreCase)
                || !string.Equals(target.CustomString(SignedContentNames.ContentVersionField), manifest.version, StringComparison.Ordinal))
            {
                return $"trusted release metadata does not list {path} of content version {manifest.version} with size {entry.size} and MD5 {entry.hash}";
            }
        }

        return null;
    }

    private TrustedMetadataSet LoadTrustedTargets()
    {
        if (_trustedRoot is null)
        {
            throw new ReleaseVerificationException(ReleaseFailure.Malformed, _rootProblem ?? "no trusted root is shipped");
        }

        var store = new TrustedMetadataStore(Path.Combine(HotUpdatePaths.StateRoot, SignedContentNames.TrustedMetadataFolderName));
        return TrustedMetadataSet.LoadKept(_trustedRoot, store, DateTimeOffset.UtcNow);
    }

    private sealed class Restore(Action restore) : IDisposable
    {
        public void Dispose() => restore();
    }

    private static SignedContentPolicy FromBuild()
    {
        var required = typeof(SignedContentPolicy).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Any(a => a.Key == RequireSignedContentMetadata && string.Equals(a.Value, "true", StringComparison.OrdinalIgnoreCase));
        var rootPath = Path.Combine(AppContext.BaseDirectory, SignedContentNames.TrustedRootFileName);
        if (!required || !File.Exists(rootPath))
        {
            return Disabled;
        }

        try
        {
            return new SignedContentPolicy(true, File.ReadAllBytes(rootPath), null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A root that ships but cannot be read trusts nothing: only the packaged content runs.
            return new SignedContentPolicy(true, null, $"the trusted root {rootPath} cannot be read: {ex.Message}");
        }
    }
}
