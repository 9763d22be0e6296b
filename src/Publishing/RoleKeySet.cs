using Vellmark.Publishing.Keys;
using Vellmark.Releases.Keys;
using Vellmark.Releases.Metadata;

namespace Vellmark.Publishing;

/// <summary>
/// The signing keys of the top-level roles, one or several per role. A keys folder holds, per
/// role, a file <c>&lt;role&gt;.pem</c> (one key) or a folder <c>&lt;role&gt;/</c> of <c>.pem</c>
/// files (several keys, as a root behind a threshold has), plain or encrypted PKCS#8. The folder
/// is a secret: whoever holds it can publish releases that clients accept; root's keys belong
/// offline, apart from the others.
/// </summary>
public sealed class RoleKeySet : IDisposable
{
    private readonly Dictionary<string, List<SigningKey>> _keys;

    private RoleKeySet(Dictionary<string, List<SigningKey>> keys, IReadOnlyList<string>? warnings = null)
    {
        _keys = keys;
        Warnings = warnings ?? [];
    }

    /// <summary>What loading the set noticed, such as a root private key lying beside the online keys.</summary>
    public IReadOnlyList<string> Warnings { get; }

    /// <summary>The (first) key of <paramref name="role"/>.</summary>
    public SigningKey For(string role) =>
        _keys.TryGetValue(role, out var keys) && keys.Count > 0 ? keys[0] : throw new ArgumentException($"No key for the {role} role.", nameof(role));

    /// <summary>Every key of <paramref name="role"/>; empty when the set holds none.</summary>
    public IReadOnlyList<SigningKey> KeysFor(string role) => _keys.TryGetValue(role, out var keys) ? keys : [];

    /// <summary>Whether the set holds a key of <paramref name="role"/>.</summary>
    public bool Has(string role) => KeysFor(role).Count > 0;

    /// <summary>The file name of a role's key.</summary>
    public static string FileName(string role) => role + ".pem";

    /// <summary>New random keys for every role.</summary>
    public static RoleKeySet Generate() => Generate(PublicKey.EcdsaKeyType);

    /// <summary>New random keys of <paramref name="keyType"/> for every role: <paramref name="rootKeys"/> for root, one for each other.</summary>
    public static RoleKeySet Generate(string keyType, int rootKeys = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rootKeys, 1);
        return new(RoleNames.All.ToDictionary(
            role => role,
            role => Enumerable.Range(0, role == RoleNames.Root ? rootKeys : 1).Select(_ => SigningKey.Generate(keyType)).ToList(),
            StringComparer.Ordinal));
    }

    /// <summary>A set of the keys given, by role; the set owns them from now on.</summary>
    public static RoleKeySet Of(IReadOnlyDictionary<string, IReadOnlyList<SigningKey>> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        return new(keys.ToDictionary(p => p.Key, p => p.Value.ToList(), StringComparer.Ordinal));
    }

    /// <summary>This set with a new key, of the same type, in place of the keys of each of <paramref name="roles"/>.</summary>
    public RoleKeySet WithNewKeys(IEnumerable<string> roles)
    {
        var replaced = roles.ToHashSet(StringComparer.Ordinal);
        return new RoleKeySet(_keys.ToDictionary(
            pair => pair.Key,
            pair => replaced.Contains(pair.Key)
                ? [SigningKey.Generate(pair.Value[0].KeyType)]
                : pair.Value.Select(k => SigningKey.FromPem(k.ToPem())).ToList(),
            StringComparer.Ordinal));
    }

    /// <summary>Reads the plain keys of all four roles from <paramref name="folder"/>.</summary>
    /// <exception cref="FileNotFoundException">A role has no key file.</exception>
    /// <exception cref="InvalidDataException">A key file holds no private key of a known type, or is encrypted.</exception>
    public static RoleKeySet Load(string folder) => Load(folder, RoleNames.All, passphrase: null);

    /// <summary>
    /// Reads the keys of <paramref name="roles"/> only. A root key found beside them when root is
    /// not asked for is never read; <see cref="Warnings"/> says it is there.
    /// </summary>
    /// <param name="folder">The keys folder.</param>
    /// <param name="roles">The roles whose keys to read.</param>
    /// <param name="passphrase">Gives the passphrase of an encrypted key file (its path given); null
    /// when there is none, which refuses the file.</param>
    /// <exception cref="FileNotFoundException">A role asked for has no key.</exception>
    /// <exception cref="InvalidDataException">A key file is not a private key of a known type, or
    /// is encrypted and no passphrase, or a wrong one, was given.</exception>
    public static RoleKeySet Load(string folder, IReadOnlyCollection<string> roles, Func<string, string?>? passphrase)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentNullException.ThrowIfNull(roles);
        var keys = new Dictionary<string, List<SigningKey>>(StringComparer.Ordinal);
        var warnings = new List<string>();
        try
        {
            foreach (var role in roles)
            {
                var files = KeyFiles(folder, role);
                if (files.Count == 0)
                {
                    throw new FileNotFoundException($"Key file not found: {Path.Combine(folder, FileName(role))} (nor a folder {Path.Combine(folder, role)} of .pem files)", Path.Combine(folder, FileName(role)));
                }

                var list = new List<SigningKey>();
                keys[role] = list;
                foreach (var file in files)
                {
                    list.Add(ReadKey(file, passphrase));
                }
            }
        }
        catch
        {
            Dispose(keys);
            throw;
        }

        if (!roles.Contains(RoleNames.Root, StringComparer.Ordinal) && KeyFiles(folder, RoleNames.Root) is { Count: > 0 } rootFiles)
        {
            warnings.Add($"{string.Join(", ", rootFiles)}: root's private key lies beside the online keys; it was not read. Keep root's keys offline, in a folder of their own.");
        }

        return new RoleKeySet(keys, warnings);
    }

    /// <summary>
    /// Writes the key files into <paramref name="folder"/> as <c>&lt;role&gt;.pem</c>, plain,
    /// readable by the owner only where the platform allows. Existing key files are kept unless
    /// <paramref name="replace"/> is set.
    /// </summary>
    /// <exception cref="IOException">A key file exists and <paramref name="replace"/> is not set.</exception>
    public void Save(string folder, bool replace = false)
    {
        var roles = _keys.Keys.Where(Has).ToList();
        foreach (var role in roles)
        {
            var path = Path.Combine(folder, FileName(role));
            if (!replace && File.Exists(path))
            {
                throw new IOException($"Key file already exists, not replaced: {path}");
            }
        }

        Directory.CreateDirectory(folder);
        foreach (var role in roles)
        {
            WriteSecret(Path.Combine(folder, FileName(role)), For(role).ToPem());
        }
    }

    /// <summary>
    /// Writes each role's keys into a folder of its own, <c>folder/&lt;role&gt;/&lt;key id&gt;.pem</c>,
    /// encrypted with <paramref name="passphrase"/> (plain when it is null), readable by the owner
    /// only where the platform allows. Refuses a folder that holds keys already.
    /// </summary>
    /// <exception cref="IOException">A role's folder exists already.</exception>
    public void SaveFolders(string folder, string? passphrase, IEnumerable<string>? roles = null)
    {
        var chosen = (roles ?? _keys.Keys).Where(Has).ToList();
        foreach (var role in chosen)
        {
            if (Directory.Exists(Path.Combine(folder, role)) || File.Exists(Path.Combine(folder, FileName(role))))
            {
                throw new IOException($"Keys of the {role} role exist already in {folder}, not replaced.");
            }
        }

        foreach (var role in chosen)
        {
            var roleFolder = Path.Combine(folder, role);
            Directory.CreateDirectory(roleFolder);
            foreach (var key in KeysFor(role))
            {
                WriteSecret(Path.Combine(roleFolder, key.KeyId[..16] + ".pem"), passphrase is null ? key.ToPem() : key.ToEncryptedPem(passphrase));
            }
        }
    }

    /// <summary>The key files of <paramref name="role"/> in <paramref name="folder"/>: its file, then its folder's files in name order.</summary>
    public static IReadOnlyList<string> KeyFiles(string folder, string role)
    {
        var files = new List<string>();
        var single = Path.Combine(folder, FileName(role));
        if (File.Exists(single))
        {
            files.Add(single);
        }

        var roleFolder = Path.Combine(folder, role);
        if (Directory.Exists(roleFolder))
        {
            files.AddRange(Directory.EnumerateFiles(roleFolder, "*.pem").Order(StringComparer.Ordinal));
        }

        return files;
    }

    /// <inheritdoc />
    public void Dispose() => Dispose(_keys);

    /// <summary>Reads one key file, asking <paramref name="passphrase"/> when it is encrypted.</summary>
    /// <exception cref="InvalidDataException">Not a key, or encrypted without its passphrase.</exception>
    public static SigningKey ReadKey(string file, Func<string, string?>? passphrase)
    {
        var pem = File.ReadAllText(file);
        string? secret = null;
        if (SigningKey.IsEncrypted(pem))
        {
            secret = passphrase?.Invoke(file) ?? throw new InvalidDataException($"The key file {file} is encrypted and no passphrase was given.");
        }

        try
        {
            return SigningKey.FromPem(pem, secret);
        }
        catch (InvalidDataException error)
        {
            throw new InvalidDataException($"{file}: {error.Message}", error);
        }
    }

    /// <summary>Writes <paramref name="key"/> to <paramref name="path"/>, encrypted with <paramref name="passphrase"/> (plain when null), readable by the owner only where the platform allows.</summary>
    public static void WriteKeyFile(string path, SigningKey key, string? passphrase)
    {
        ArgumentNullException.ThrowIfNull(key);
        WriteSecret(path, passphrase is null ? key.ToPem() : key.ToEncryptedPem(passphrase));
    }

    private static void WriteSecret(string path, string text)
    {
        var temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var output = new FileStream(temporary, options))
        using (var writer = new StreamWriter(output))
        {
            writer.Write(text);
            writer.Flush();
            output.Flush(flushToDisk: true);
        }

        File.Move(temporary, path, overwrite: true);
    }

    private static void Dispose(Dictionary<string, List<SigningKey>> keys)
    {
        foreach (var key in keys.Values.SelectMany(k => k))
        {
            key.Dispose();
        }
    }
}
