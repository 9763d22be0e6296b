using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Vellmark.ContentTool.Building;
using Vellmark.ContentTool.Verifying;
using Vellmark.Publishing;
using Vellmark.Releases.Metadata;
using Vellmark.Releases.Routes;

namespace Vellmark.ContentTool.Publishing;

/// <summary>
/// Publishes a content set as a signed TUF release: every file of the set, and its manifest, is a
/// target named by its manifest path, with its length and SHA-256, and as custom fields the MD5
/// that the manifest gives it and the set's content version.
/// </summary>
public static partial class ReleasePublisher
{
    /// <summary>The manifest path of a set's manifest.</summary>
    public static string ManifestTargetPath { get; } = HotUpdatePaths.GetManifestRelativePath(HotUpdatePaths.CurrentPlatformFolder);

    /// <summary>Verifies the set, then publishes it; returns the versions written.</summary>
    /// <exception cref="InvalidDataException">The set is invalid, or the keys are not the repository's.</exception>
    public static PublishResult Publish(PublishOptions options, ScramblerKey key, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.ExpiresDays, 1, nameof(options.ExpiresDays));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.SnapshotExpiresDays, 1, nameof(options.SnapshotExpiresDays));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.TimestampExpiresHours, 1, nameof(options.TimestampExpiresHours));
        var setRoot = Path.GetFullPath(options.ContentSet);
        ContentSetVerifier.Verify(setRoot, key);
        var manifest = ContentSetVerifier.ReadManifest(setRoot);
        var targets = new List<PublishedTarget>();
        foreach (var file in manifest.files!)
        {
            var source = HotUpdatePaths.GetSafeFilePath(setRoot, file.path!);
            targets.Add(Target(file.path!, source, file.hash!.ToLowerInvariant(), manifest.version!));
        }

        var manifestPath = HotUpdatePaths.GetSafeFilePath(setRoot, ManifestTargetPath);
        var manifestMd5 = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(manifestPath)));
        var work = Path.Combine(Path.GetTempPath(), "vellmark-routes-" + Guid.NewGuid().ToString("N"));
        using var cleanup = new WorkFolder(work);
        targets.AddRange(RoutesFor(options, manifest, targets, work));
        targets.Add(Target(ManifestTargetPath, manifestPath, manifestMd5, manifest.version!));

        // Root's private key is never needed to publish (root.json holds root version 1): only the
        // online roles' keys are read.
        var firstRoot = Path.Combine(options.KeysDirectory, ReleaseKeys.RootFileName);
        var hasFirstRoot = File.Exists(firstRoot);
        string[] roles = hasFirstRoot ? [RoleNames.Targets, RoleNames.Snapshot, RoleNames.Timestamp] : [.. RoleNames.All];
        using var keys = RoleKeySet.Load(options.KeysDirectory, roles, options.Passphrase);
        foreach (var warning in keys.Warnings)
        {
            options.Warn?.Invoke(warning);
        }

        var delegated = DelegateOf(options);
        try
        {
            var writer = new RepositoryWriter(Path.Combine(Path.GetFullPath(options.RepositoryRoot), manifest.platform!));
            var result = writer.Publish(keys, targets, now, options.RoleLifetimes, hasFirstRoot ? File.ReadAllBytes(firstRoot) : null, delegated);

            // The set's own files; the route targets beside them are counted apart.
            return result with { TargetCount = targets.Count(t => !RouteTarget.IsRoutePath(t.Path)) };
        }
        finally
        {
            foreach (var delegateKey in delegated?.Keys ?? [])
            {
                delegateKey.Dispose();
            }
        }
    }

    private static DelegatedRelease? DelegateOf(PublishOptions options)
    {
        if (options.Delegate is null)
        {
            return null;
        }

        if (options.DelegatePaths.Count == 0 || options.DelegateKeysDirectory is null)
        {
            throw new ArgumentException("Publishing through a delegated role needs its paths and its keys folder.", nameof(options));
        }

        var files = Directory.Exists(options.DelegateKeysDirectory) ? Directory.EnumerateFiles(options.DelegateKeysDirectory, "*.pem").Order(StringComparer.Ordinal).ToList() : [];
        if (files.Count == 0)
        {
            throw new FileNotFoundException($"No key files (*.pem) in {options.DelegateKeysDirectory} for the delegated role {options.Delegate}.", options.DelegateKeysDirectory);
        }

        return new DelegatedRelease(options.Delegate, options.DelegatePaths, [.. files.Select(f => RoleKeySet.ReadKey(f, options.Passphrase))]);
    }

    private static PublishedTarget Target(string path, string source, string md5, string version)
    {
        var custom = new JsonObject
        {
            [SignedContentNames.Md5Field] = md5,
            [SignedContentNames.ContentVersionField] = version,
        };
        return new PublishedTarget(path, TargetFile.Describe(File.ReadAllBytes(source), custom), source);
    }
}
