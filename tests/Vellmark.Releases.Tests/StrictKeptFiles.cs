using Vellmark.Releases.Client;
using Vellmark.Releases.Storage;

namespace Vellmark.Releases.Tests;

/// <summary>
/// Kept files in memory that fail loudly on any read, write or delete the test did not give:
/// what a client touches in its kept folder is exactly what the test expects, nothing more.
/// </summary>
internal sealed class StrictKeptFiles : IKeptFiles
{
    private readonly Dictionary<string, byte[]?> _held = new(StringComparer.Ordinal);
    private readonly HashSet<string> _writable = new(StringComparer.Ordinal);

    /// <summary>The kept files read, by name, in order.</summary>
    public List<string> Reads { get; } = [];

    /// <summary>The kept files written, by name, in order.</summary>
    public List<string> Writes { get; } = [];

    /// <summary>A store over these files, in a folder that is never touched.</summary>
    public TrustedMetadataStore Store() => new(Path.Combine(Path.GetTempPath(), "never-touched"), this);

    /// <summary>The file <paramref name="name"/> may be read: it holds <paramref name="bytes"/>, or is absent when null.</summary>
    public StrictKeptFiles Holding(string name, byte[]? bytes)
    {
        _held[name] = bytes;
        return this;
    }

    /// <summary>These files may be written (and then read back).</summary>
    public StrictKeptFiles Writing(params string[] names)
    {
        _writable.UnionWith(names);
        return this;
    }

    /// <summary>The bytes written as <paramref name="name"/>.</summary>
    public byte[]? this[string name] => _held.GetValueOrDefault(name);

    public byte[]? Read(string path, long maxLength)
    {
        var name = Path.GetFileName(path);
        if (!_held.TryGetValue(name, out var bytes))
        {
            throw new InvalidOperationException($"Unexpected read of the kept {name}.");
        }

        Reads.Add(name);
        return bytes is not null && bytes.Length > maxLength
            ? throw new RepositoryException(ReleaseFailure.TooLong, $"The trusted {name} is longer than its limit of {maxLength} bytes.")
            : bytes;
    }

    public void Replace(string path, ReadOnlySpan<byte> bytes)
    {
        var name = Path.GetFileName(path);
        if (!_writable.Contains(name))
        {
            throw new InvalidOperationException($"Unexpected write of the kept {name}.");
        }

        Writes.Add(name);
        _held[name] = bytes.ToArray();
    }

    public void Delete(string path) => throw new InvalidOperationException($"Unexpected delete of the kept {Path.GetFileName(path)}.");
}
