using Vellmark.Publishing;
using Vellmark.Releases.Metadata;

namespace Vellmark.ContentTool.Publishing;

/// <summary>Makes a team's role keys and rotates them in published repositories.</summary>
public static class ReleaseKeys
{
    /// <summary>The folder below a keys folder where rotated-out keys are kept.</summary>
    public const string RetiredFolder = "retired";

    /// <summary>The file in a keys folder that holds root version 1: the root clients ship with.</summary>
    public const string RootFileName = "root.json";

    /// <summary>Refuses a folder that already holds a key set's root: keys are never replaced.</summary>
    /// <exception cref="IOException">The folder holds a root.</exception>
    public static void EnsureNoRootAt(string keysDirectory)
    {
        var rootPath = Path.Combine(keysDirectory, RootFileName);
        if (File.Exists(rootPath))
        {
            throw new IOException($"Root file already exists, not replaced: {rootPath}");
        }
    }

    /// <summary>
    /// Writes new keys for every role into <paramref name="keysDirectory"/>, and <c>root.json</c>,
    /// root version 1 trusting them, to ship with the client. Existing key files are never replaced.
    /// Keys are of <paramref name="keyType"/> (<c>ecdsa</c>, <c>ed25519</c> or <c>rsa</c>); a rotation
    /// makes new keys of the type each role has.
    /// </summary>
    public static void Generate(string keysDirectory, DateTimeOffset now, TimeSpan? rootLifetime = null, string keyType = Vellmark.Releases.Keys.PublicKey.EcdsaKeyType)
    {
        var rootPath = Path.Combine(keysDirectory, RootFileName);
        if (File.Exists(rootPath))
        {
            throw new IOException($"Root file already exists, not replaced: {rootPath}");
        }

        using var keys = RoleKeySet.Generate(keyType);
        keys.Save(keysDirectory);
        File.WriteAllBytes(rootPath, RepositoryWriter.FirstRoot(keys, now + (rootLifetime ?? RepositoryWriter.RootLifetime)));
    }

    /// <summary>
    /// Writes new keys into a folder per role (<c>DIR/root/</c>, <c>DIR/targets/</c>, …), root's
    /// <paramref name="rootKeys"/> keys behind <paramref name="rootThreshold"/> of them, each file
    /// encrypted with <paramref name="passphrase"/> (plain when null), and <c>DIR/root.json</c>,
    /// root version 1 signed by every root key. Move <c>DIR/root/</c> offline afterwards: publishing
    /// never needs it.
    /// </summary>
    /// <exception cref="IOException">Keys or a root exist in the folder already.</exception>
    public static void Generate(string keysDirectory, DateTimeOffset now, TimeSpan rootLifetime, string keyType, int rootKeys, int rootThreshold, string? passphrase)
    {
        EnsureNoRootAt(keysDirectory);
        if (rootThreshold < 1 || rootThreshold > rootKeys)
        {
            throw new ArgumentException($"A root threshold of {rootThreshold} cannot be met by {rootKeys} root keys.", nameof(rootThreshold));
        }

        using var keys = RoleKeySet.Generate(keyType, rootKeys);
        var root = RepositoryWriter.FirstRoot(keys, now + rootLifetime, rootThreshold);
        keys.SaveFolders(keysDirectory, passphrase);
        File.WriteAllBytes(Path.Combine(keysDirectory, RootFileName), root);
    }

    /// <summary>
    /// Replaces the key of the delegated role <paramref name="role"/>: a new key of the same type
    /// in <paramref name="delegateKeysDirectory"/>, the role's current targets re-signed with it,
    /// and the delegation to it in every platform's top-level targets given the new key (signed
    /// with the online keys of <paramref name="keysDirectory"/>). The old key files move to
    /// <c>retired/</c> there.
    /// </summary>
    /// <returns>The platform folders rotated.</returns>
    public static IReadOnlyList<string> RotateDelegate(string keysDirectory, string repositoryRoot, string role, string delegateKeysDirectory, DateTimeOffset now, MetadataLifetimes lifetimes, Func<string, string?>? passphrase, string? newPassphrase)
    {
        var repositories = Directory.Exists(repositoryRoot)
            ? Directory.EnumerateDirectories(repositoryRoot).Where(d => Directory.Exists(Path.Combine(d, "metadata"))).Order(StringComparer.Ordinal).ToList()
            : [];
        if (repositories.Count == 0)
        {
            throw new DirectoryNotFoundException($"No published repository below {Path.GetFullPath(repositoryRoot)}; publish first.");
        }

        var oldFiles = Directory.Exists(delegateKeysDirectory) ? Directory.GetFiles(delegateKeysDirectory, "*.pem").Order(StringComparer.Ordinal).ToList() : [];
        if (oldFiles.Count == 0)
        {
            throw new FileNotFoundException($"No key files (*.pem) in {delegateKeysDirectory} for the delegated role {role}.", delegateKeysDirectory);
        }

        string keyType;
        using (var old = RoleKeySet.ReadKey(oldFiles[0], passphrase))
        {
            keyType = old.KeyType;
        }

        using var online = RoleKeySet.Load(keysDirectory, [RoleNames.Targets, RoleNames.Snapshot, RoleNames.Timestamp], passphrase);
        using var newKey = Vellmark.Publishing.Keys.SigningKey.Generate(keyType);
        var staged = WriteDelegateKey(Path.Combine(delegateKeysDirectory, "next"), newKey, newPassphrase);
        foreach (var repository in repositories)
        {
            var writer = new RepositoryWriter(repository);
            var delegation = writer.CurrentDelegation(role) ?? throw new InvalidDataException($"{repository} delegates to no role {role}.");
            if (delegation.Paths is null)
            {
                throw new InvalidDataException($"The delegation to {role} in {repository} uses hash prefixes; only path delegations are rotated here.");
            }

            var targets = writer.CurrentDelegatedTargets(role).Select(t => new PublishedTarget(t.Key, t.Value, null)).ToList();
            writer.Publish(online, targets, now, lifetimes, null, new DelegatedRelease(role, delegation.Paths, [newKey]) { Terminating = delegation.Terminating });
        }

        var retired = Path.Combine(delegateKeysDirectory, RetiredFolder, now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(retired);
        foreach (var file in oldFiles)
        {
            File.Move(file, Path.Combine(retired, Path.GetFileName(file)));
        }

        File.Move(staged, Path.Combine(delegateKeysDirectory, Path.GetFileName(staged)));
        Directory.Delete(Path.Combine(delegateKeysDirectory, "next"), recursive: true);
        return [.. repositories.Select(Path.GetFileName)!];
    }

    /// <summary>Writes one delegated role's key into <paramref name="folder"/>, named by its key id; returns the file.</summary>
    /// <exception cref="IOException">The file exists already.</exception>
    public static string WriteDelegateKey(string folder, Vellmark.Publishing.Keys.SigningKey key, string? passphrase)
    {
        ArgumentNullException.ThrowIfNull(key);
        var path = Path.Combine(folder, key.KeyId[..16] + ".pem");
        if (File.Exists(path))
        {
            throw new IOException($"Key file already exists, not replaced: {path}");
        }

        Directory.CreateDirectory(folder);
        RoleKeySet.WriteKeyFile(path, key, passphrase);
        return path;
    }

    /// <summary>
    /// Replaces the keys of <paramref name="roles"/> (the root key when none are named): in every
    /// platform repository below <paramref name="repositoryRoot"/> writes the next root version,
    /// signed by the old and the new root key, and re-signs the current release with the new keys;
    /// then moves the old key files to <c>retired/</c> and writes the new ones.
    /// </summary>
    /// <returns>The platform folders rotated.</returns>
    /// <exception cref="InvalidDataException">A repository's root does not trust the keys given.</exception>
    public static IReadOnlyList<string> Rotate(string keysDirectory, string repositoryRoot, IReadOnlyCollection<string> roles, DateTimeOffset now, MetadataLifetimes? lifetimes = null, Func<string, string?>? passphrase = null)
    {
        var chosen = roles.Count == 0 ? [RoleNames.Root] : roles;
        foreach (var role in chosen)
        {
            if (!RoleNames.All.Contains(role, StringComparer.Ordinal))
            {
                throw new ArgumentException($"Unknown role '{role}'; the roles are {string.Join(", ", RoleNames.All)}.", nameof(roles));
            }
        }

        var repositories = Directory.Exists(repositoryRoot)
            ? Directory.EnumerateDirectories(repositoryRoot).Where(d => Directory.Exists(Path.Combine(d, "metadata"))).Order(StringComparer.Ordinal).ToList()
            : [];
        if (repositories.Count == 0)
        {
            throw new DirectoryNotFoundException($"No published repository below {Path.GetFullPath(repositoryRoot)}; publish first.");
        }

        using var oldKeys = RoleKeySet.Load(keysDirectory, RoleNames.All, passphrase);
        using var newKeys = oldKeys.WithNewKeys(chosen);

        // The new keys are on disk before any repository trusts them, so no rotation can leave a
        // root whose key is lost. A role kept in a folder of its own gets its new key there, encrypted
        // as its old keys were; a role kept as one file (as the TEST-ONLY set) gets a plain file.
        var staging = Path.Combine(keysDirectory, "next");
        if (Directory.Exists(staging))
        {
            Directory.Delete(staging, recursive: true);
        }

        var inFolders = chosen.Where(role => Directory.Exists(Path.Combine(keysDirectory, role))).ToList();
        newKeys.Save(Path.Combine(staging, "files"), replace: true);
        foreach (var role in inFolders)
        {
            var encrypted = RoleKeySet.KeyFiles(keysDirectory, role).Any(f => Vellmark.Publishing.Keys.SigningKey.IsEncrypted(File.ReadAllText(f)));
            newKeys.SaveFolders(Path.Combine(staging, "folders"), encrypted ? passphrase?.Invoke(Path.Combine(keysDirectory, role)) : null, [role]);
        }

        foreach (var repository in repositories)
        {
            var writer = new RepositoryWriter(repository);
            writer.RotateRoot(oldKeys, newKeys, now);
            var current = writer.CurrentTargets().Select(t => new PublishedTarget(t.Key, t.Value, null)).ToList();
            writer.Publish(newKeys, current, now, lifetimes ?? MetadataLifetimes.WithTargets(TimeSpan.FromDays(PublishOptions.DefaultExpiresDays)), null, null);
        }

        var retired = Path.Combine(keysDirectory, RetiredFolder, now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(retired);
        foreach (var role in chosen)
        {
            var file = Path.Combine(keysDirectory, RoleKeySet.FileName(role));
            var folder = Path.Combine(keysDirectory, role);
            if (inFolders.Contains(role))
            {
                Directory.Move(folder, Path.Combine(retired, role));
                Directory.Move(Path.Combine(staging, "folders", role), folder);
                if (File.Exists(file))
                {
                    File.Move(file, Path.Combine(retired, RoleKeySet.FileName(role)));
                }
            }
            else
            {
                File.Move(file, Path.Combine(retired, RoleKeySet.FileName(role)));
                File.Move(Path.Combine(staging, "files", RoleKeySet.FileName(role)), file);
            }
        }

        Directory.Delete(staging, recursive: true);
        return [.. repositories.Select(Path.GetFileName)!];
    }
}
