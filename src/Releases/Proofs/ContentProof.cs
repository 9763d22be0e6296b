using System.Text.Json;
using System.Text.Json.Nodes;
using Vellmark.Releases.Client;
using Vellmark.Releases.Json;

namespace Vellmark.Releases.Proofs;

/// <summary>
/// The signed metadata that vouches for one content set, each file exactly as it was signed: the
/// chain of roots from the one the client started from to the one that signed the release, and the
/// release's timestamp, snapshot and targets metadata; with the content set's manifest as published
/// where it is known. A set is judged by its own proof, never by newer metadata the client has merely
/// seen, so nothing learnt about a later release changes whether the set in force may start. A set
/// published through delegated roles carries each delegated role on the way to its files, and the
/// channel it was found through.
/// </summary>
public sealed class ContentProof
{
    /// <summary>The format of the proof file; the only one read.</summary>
    public const int CurrentFormatVersion = 1;

    /// <summary>The most bytes a proof file may hold: four metadata files and a few roots.</summary>
    public const long MaxLength = 64L * 1024 * 1024;

    private static readonly JsonDocumentOptions s_parseOptions = new() { AllowDuplicateProperties = false, MaxDepth = 8 };

    /// <summary>A proof of the given files.</summary>
    /// <exception cref="ArgumentException">No root is given.</exception>
    public ContentProof(IReadOnlyList<byte[]> roots, byte[] timestamp, byte[] snapshot, byte[] targets, byte[]? manifest = null, IReadOnlyDictionary<string, byte[]>? delegated = null, string? channel = null)
    {
        ArgumentNullException.ThrowIfNull(roots);
        ArgumentNullException.ThrowIfNull(timestamp);
        ArgumentNullException.ThrowIfNull(snapshot);
        ArgumentNullException.ThrowIfNull(targets);
        if (roots.Count == 0)
        {
            throw new ArgumentException("A proof holds at least the root that signed its release.", nameof(roots));
        }

        Roots = roots;
        Timestamp = timestamp;
        Snapshot = snapshot;
        Targets = targets;
        Manifest = manifest;
        Delegated = delegated ?? new Dictionary<string, byte[]>(StringComparer.Ordinal);
        Channel = channel;
    }

    /// <summary>Root files, oldest first, each as signed.</summary>
    public IReadOnlyList<byte[]> Roots { get; }

    /// <summary>The release's timestamp file.</summary>
    public byte[] Timestamp { get; }

    /// <summary>The release's snapshot file.</summary>
    public byte[] Snapshot { get; }

    /// <summary>The release's targets file.</summary>
    public byte[] Targets { get; }

    /// <summary>The content set's manifest as published (a signed target); null when not known.</summary>
    public byte[]? Manifest { get; }

    /// <summary>The delegated targets roles on the way to the set's files, by role name, each as signed.</summary>
    public IReadOnlyDictionary<string, byte[]> Delegated { get; }

    /// <summary>The delegated role the set was found through (an update channel); null for the top-level targets.</summary>
    public string? Channel { get; }

    /// <summary>The proof that a client's trusted metadata gives a release, with its manifest's bytes where known.</summary>
    /// <exception cref="InvalidOperationException">The set holds no timestamp, snapshot and targets yet.</exception>
    public static ContentProof FromTrusted(TrustedMetadataSet trusted, byte[]? manifest = null, string? channel = null)
    {
        ArgumentNullException.ThrowIfNull(trusted);
        if (trusted.TimestampFile is null || trusted.SnapshotFile is null || trusted.TargetsFile is null)
        {
            throw new InvalidOperationException("A proof needs trusted timestamp, snapshot and targets metadata.");
        }

        return new ContentProof([.. trusted.RootFiles], trusted.TimestampFile, trusted.SnapshotFile, trusted.TargetsFile, manifest, new Dictionary<string, byte[]>(trusted.DelegatedFiles, StringComparer.Ordinal), channel);
    }

    /// <summary>The same proof with the manifest's bytes.</summary>
    public ContentProof WithManifest(byte[] manifest) => new(Roots, Timestamp, Snapshot, Targets, manifest, Delegated, Channel);

    /// <summary>Reads a proof file.</summary>
    /// <exception cref="RepositoryException">The bytes are not a proof of this format.</exception>
    public static ContentProof Parse(ReadOnlySpan<byte> bytes)
    {
        const string Context = "content proof";
        if (bytes.Length > MaxLength)
        {
            throw new RepositoryException(ReleaseFailure.TooLong, $"The {Context} is longer than {MaxLength} bytes.");
        }

        try
        {
            return Read(JsonNode.Parse(bytes, documentOptions: s_parseOptions) as JsonObject
                ?? throw new RepositoryException(ReleaseFailure.Malformed, $"The {Context} is not a JSON object."));
        }
        catch (Exception error) when (error is JsonException or ArgumentException or InvalidOperationException)
        {
            // Text that is not UTF-8 shows only when a value is read.
            throw new RepositoryException(ReleaseFailure.Malformed, $"The {Context} is not valid JSON: {error.Message}", error);
        }
    }

    private static ContentProof Read(JsonObject json)
    {
        const string Context = "content proof";
        if (JsonFields.Integer(json, "formatVersion", Context) != CurrentFormatVersion)
        {
            throw JsonFields.Malformed(Context, "formatVersion", CurrentFormatVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        var roots = JsonFields.Array(json, "roots", Context).Select(node => Decode(JsonFields.AsString(node), Context, "roots")).ToList();
        if (roots.Count == 0)
        {
            throw JsonFields.Malformed(Context, "roots", "a list of at least one root");
        }

        var manifest = json["manifest"] is null ? null : Decode(JsonFields.String(json, "manifest", Context), Context, "manifest");
        var delegated = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (json["delegated"] is not null)
        {
            foreach (var (role, file) in JsonFields.Object(json, "delegated", Context))
            {
                delegated[role] = Decode(JsonFields.AsString(file), Context, "delegated");
            }
        }

        var channel = json["channel"] is null ? null : JsonFields.String(json, "channel", Context);
        return new ContentProof(
            roots,
            Decode(JsonFields.String(json, "timestamp", Context), Context, "timestamp"),
            Decode(JsonFields.String(json, "snapshot", Context), Context, "snapshot"),
            Decode(JsonFields.String(json, "targets", Context), Context, "targets"),
            manifest,
            delegated,
            channel);
    }

    /// <summary>The proof file's bytes: JSON with each signed file in base64, so every byte stays as signed.</summary>
    public byte[] ToBytes()
    {
        var json = new JsonObject
        {
            ["formatVersion"] = CurrentFormatVersion,
            ["roots"] = new JsonArray([.. Roots.Select(r => (JsonNode)Convert.ToBase64String(r))]),
            ["timestamp"] = Convert.ToBase64String(Timestamp),
            ["snapshot"] = Convert.ToBase64String(Snapshot),
            ["targets"] = Convert.ToBase64String(Targets),
        };
        if (Manifest is not null)
        {
            json["manifest"] = Convert.ToBase64String(Manifest);
        }

        if (Delegated.Count > 0)
        {
            var delegated = new JsonObject();
            foreach (var (role, file) in Delegated.OrderBy(pair => pair.Key, StringComparer.Ordinal))
            {
                delegated[role] = Convert.ToBase64String(file);
            }

            json["delegated"] = delegated;
        }

        if (Channel is not null)
        {
            json["channel"] = Channel;
        }

        return JsonSerializer.SerializeToUtf8Bytes(json);
    }

    private static byte[] Decode(string? text, string context, string field)
    {
        try
        {
            return Convert.FromBase64String(text ?? throw JsonFields.Malformed(context, field, "base64 text"));
        }
        catch (FormatException)
        {
            throw JsonFields.Malformed(context, field, "base64 text");
        }
    }
}
