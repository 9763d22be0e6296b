using Vellmark.Releases.Keys;
using Vellmark.Releases.Metadata;

namespace Vellmark.Releases.Publishing;

/// <summary>
/// One signing key per top-level role, kept as <c>&lt;role&gt;.pem</c> files in a folder. The
/// folder is a secret: whoever holds it can publish releases that clients accept.
/// </summary>
public sealed class RoleKeySet : IDisposable
{
    private readonly Dictionary<string, SigningKey> _keys;

    private RoleKeySet(Dictionary<string, SigningKey> keys) => _keys = keys;

    /// <summary>The key of <paramref name="role"/>.</summary>
    public SigningKey For(string role) =>
        _keys.TryGetValue(role, out var key) ? key : throw new ArgumentException($"No key for the {role} role.", nameof(role));

    /// <summary>The file name of a role's key.</summary>
    public static string FileName(string role) => role + ".pem";

    /// <summary>New random keys for every role.</summary>
    public static RoleKeySet Generate() => new(RoleNames.All.ToDictionary(role => role, _ => SigningKey.Generate(), StringComparer.Ordinal));

    /// <summary>New random keys of <paramref name="keyType"/> for every role.</summary>
    public static RoleKeySet Generate(string keyType) => new(RoleNames.All.ToDictionary(role => role, _ => SigningKey.Generate(keyType), StringComparer.Ordinal));

    /// <summary>This set with a new key, of the same type, for each of <paramref name="roles"/>.</summary>
    public RoleKeySet WithNewKeys(IEnumerable<string> roles)
    {
        var replaced = roles.ToHashSet(StringComparer.Ordinal);
        return new RoleKeySet(RoleNames.All.ToDictionary(
            role => role,
            role => replaced.Contains(role) ? SigningKey.Generate(For(role).KeyType) : SigningKey.FromPem(For(role).ToPem()),
            StringComparer.Ordinal));
    }

    /// <summary>Reads the four key files of <paramref name="folder"/>.</summary>
    /// <exception cref="FileNotFoundException">A key file is missing.</exception>
    /// <exception cref="InvalidDataException">A key file holds no P-256 private key.</exception>
    public static RoleKeySet Load(string folder)
    {
        var keys = new Dictionary<string, SigningKey>(StringComparer.Ordinal);
        try
        {
            foreach (var role in RoleNames.All)
            {
                var path = Path.Combine(folder, FileName(role));
                if (!File.Exists(path))
                {
                    throw new FileNotFoundException($"Key file not found: {path}", path);
                }

                keys[role] = SigningKey.FromPem(File.ReadAllText(path));
            }
        }
        catch
        {
            foreach (var key in keys.Values)
            {
                key.Dispose();
            }

            throw;
        }

        return new RoleKeySet(keys);
    }

    /// <summary>
    /// Writes the key files into <paramref name="folder"/>, readable by the owner only where the
    /// platform allows. Existing key files are kept unless <paramref name="replace"/> is set.
    /// </summary>
    /// <exception cref="IOException">A key file exists and <paramref name="replace"/> is not set.</exception>
    public void Save(string folder, bool replace = false)
    {
        Directory.CreateDirectory(folder);
        foreach (var role in RoleNames.All)
        {
            var path = Path.Combine(folder, FileName(role));
            if (!replace && File.Exists(path))
            {
                throw new IOException($"Key file already exists, not replaced: {path}");
            }
        }

        foreach (var role in RoleNames.All)
        {
            var path = Path.Combine(folder, FileName(role));
            var temporary = path + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var output = new FileStream(temporary, options))
            using (var writer = new StreamWriter(output))
            {
                writer.Write(For(role).ToPem());
                writer.Flush();
                output.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var key in _keys.Values)
        {
            key.Dispose();
        }
    }
}
