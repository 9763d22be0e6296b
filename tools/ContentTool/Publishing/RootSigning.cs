using Vellmark.Publishing;
using Vellmark.Releases.Keys;
using Vellmark.Releases.Metadata;

namespace Vellmark.ContentTool.Publishing;

/// <summary>
/// A root change signed on several machines: prepared once for every platform repository
/// below a root, signed by each holder of a root key in turn, then finished when the old and
/// the new root's thresholds are met.
/// </summary>
public static class RootSigning
{
    /// <summary>
    /// Prepares the next root in every platform repository: with <paramref name="addedKey"/> as a
    /// further root key, without the root key <paramref name="removedKeyId"/>, and with
    /// <paramref name="threshold"/> as root's threshold when given.
    /// </summary>
    /// <returns>The platforms prepared.</returns>
    public static IReadOnlyList<string> Prepare(string repositoryRoot, PublicKey? addedKey, string? removedKeyId, int? threshold, DateTimeOffset now)
    {
        var repositories = Repositories(repositoryRoot);
        foreach (var repository in repositories)
        {
            new RepositoryWriter(repository).PrepareRoot(root => Changed(root, addedKey, removedKeyId, threshold), now);
        }

        return [.. repositories.Select(Path.GetFileName)!];
    }

    /// <summary>Adds the signature of the key in <paramref name="keyFile"/> to every pending root.</summary>
    public static IReadOnlyList<string> Sign(string repositoryRoot, string keyFile, Func<string, string?>? passphrase)
    {
        var repositories = Repositories(repositoryRoot);
        using var key = RoleKeySet.ReadKey(keyFile, passphrase);
        foreach (var repository in repositories)
        {
            new RepositoryWriter(repository).SignPendingRoot(key);
        }

        return [.. repositories.Select(Path.GetFileName)!];
    }

    /// <summary>Publishes every pending root whose thresholds are met; refuses all when one is not.</summary>
    public static IReadOnlyList<string> Finish(string repositoryRoot)
    {
        var repositories = Repositories(repositoryRoot);
        var writers = repositories.Select(r => new RepositoryWriter(r)).ToList();
        foreach (var writer in writers)
        {
            // Checked for every platform before any is written, so the platforms stay alike.
            _ = writer.PendingRootPath ?? throw new InvalidDataException($"{writer.Folder} has no root waiting for signatures; prepare one with rotate-key --prepare.");
        }

        foreach (var writer in writers)
        {
            writer.FinishPendingRoot();
        }

        return [.. repositories.Select(Path.GetFileName)!];
    }

    private static RootMetadata Changed(RootMetadata root, PublicKey? addedKey, string? removedKeyId, int? threshold)
    {
        var keys = root.Keys.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
        var rootKeys = root.RoleKeysOf(RoleNames.Root);
        var keyIds = rootKeys.KeyIds.ToList();
        if (addedKey is not null && !keyIds.Contains(addedKey.KeyId, StringComparer.Ordinal))
        {
            keyIds.Add(addedKey.KeyId);
            keys[addedKey.KeyId] = addedKey;
        }

        if (removedKeyId is not null)
        {
            if (!keyIds.Remove(removedKeyId))
            {
                throw new InvalidDataException($"Root version {root.Version} has no root key {removedKeyId}.");
            }

            if (!root.Roles.Any(r => r.Key != RoleNames.Root && r.Value.KeyIds.Contains(removedKeyId, StringComparer.Ordinal)))
            {
                keys.Remove(removedKeyId);
            }
        }

        var roles = root.Roles.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
        roles[RoleNames.Root] = new RoleKeys(keyIds, threshold ?? rootKeys.Threshold);
        return root with { Keys = keys, Roles = roles };
    }

    private static List<string> Repositories(string repositoryRoot)
    {
        var repositories = Directory.Exists(repositoryRoot)
            ? Directory.EnumerateDirectories(repositoryRoot).Where(d => Directory.Exists(Path.Combine(d, "metadata"))).Order(StringComparer.Ordinal).ToList()
            : [];
        return repositories.Count == 0
            ? throw new DirectoryNotFoundException($"No published repository below {Path.GetFullPath(repositoryRoot)}; publish first.")
            : repositories;
    }
}
