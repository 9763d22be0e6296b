using System.Text.Json;
using System.Text.Json.Nodes;
using Vellmark.Publishing.Keys;
using Vellmark.Releases.Json;
using Vellmark.Releases.Keys;
using Vellmark.Releases.Metadata;

namespace Vellmark.Publishing;

public sealed partial class RepositoryWriter
{
    /// <summary>The folder, beside <c>metadata/</c> and never served as metadata, of a root being signed.</summary>
    public const string PendingFolder = "pending";

    /// <summary>The root being signed on several machines, or null when none is.</summary>
    public string? PendingRootPath =>
        Directory.Exists(Path.Combine(Folder, PendingFolder))
            ? Directory.EnumerateFiles(Path.Combine(Folder, PendingFolder), "*.root.json").Order(StringComparer.Ordinal).FirstOrDefault()
            : null;

    /// <summary>
    /// Prepares the next root version, <paramref name="change"/> applied to the newest, unsigned,
    /// as <c>pending/N.root.json</c>: each holder of a root key adds a signature with
    /// <see cref="SignPendingRoot"/>, and <see cref="FinishPendingRoot"/> publishes it once both
    /// the old and the new root's thresholds are met (TUF 1.0, 5.3.4 and 5.3.5).
    /// </summary>
    /// <exception cref="InvalidDataException">The repository has no root, or a root is pending already.</exception>
    public RootMetadata PrepareRoot(Func<RootMetadata, RootMetadata> change, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(change);
        var current = LatestRoot() ?? throw new InvalidDataException($"{Folder} has no root to rotate; publish first.");
        if (PendingRootPath is { } pending)
        {
            throw new InvalidDataException($"{pending} waits for signatures already; finish it first.");
        }

        var next = change(current) with { Version = current.Version + 1, Expires = Truncate(now + RootLifetime) };
        var threshold = next.RoleKeysOf(RoleNames.Root);
        if (threshold.Threshold > threshold.KeyIds.Count)
        {
            throw new InvalidDataException($"The new root would need {threshold.Threshold} of its {threshold.KeyIds.Count} root keys; give it a lower threshold.");
        }

        var folder = Path.Combine(Folder, PendingFolder);
        Directory.CreateDirectory(folder);
        WriteThroughTemporary(Path.Combine(folder, RoleNames.VersionedFileName(next.Version, RoleNames.Root)), SignedEnvelope.Sign(next, []));
        return next;
    }

    /// <summary>
    /// Adds <paramref name="key"/>'s signature to the pending root, replacing an earlier one by the
    /// same key. The key must be a root key of the current root or of the pending one.
    /// </summary>
    /// <exception cref="InvalidDataException">No root is pending, or the key is neither root's.</exception>
    public void SignPendingRoot(SigningKey key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var path = PendingRootPath ?? throw new InvalidDataException($"{Folder} has no root waiting for signatures; prepare one with rotate-key first.");
        var current = LatestRoot()!;
        var envelope = JsonNode.Parse(File.ReadAllBytes(path))!.AsObject();
        var signed = envelope["signed"]!.AsObject();
        var next = RootMetadata.FromJson(signed);
        if (!current.RoleKeysOf(RoleNames.Root).KeyIds.Contains(key.KeyId, StringComparer.Ordinal) && !next.RoleKeysOf(RoleNames.Root).KeyIds.Contains(key.KeyId, StringComparer.Ordinal))
        {
            throw new InvalidDataException($"Key {key.KeyId} is not a root key of root version {current.Version} or {next.Version}.");
        }

        var signatures = new JsonArray();
        foreach (var signature in envelope["signatures"]!.AsArray())
        {
            if (signature?["keyid"]?.GetValue<string>() != key.KeyId)
            {
                signatures.Add(signature!.DeepClone());
            }
        }

        signatures.Add(new JsonObject { ["keyid"] = key.KeyId, ["sig"] = key.Sign(CanonicalJson.Encode(signed)) });
        envelope["signatures"] = signatures;
        WriteThroughTemporary(path, JsonSerializer.SerializeToUtf8Bytes(envelope, new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>
    /// Publishes the pending root as <c>metadata/N.root.json</c> once a threshold of the current
    /// root's keys and a threshold of its own have signed it, as a client will check.
    /// </summary>
    /// <exception cref="InvalidDataException">No root is pending.</exception>
    /// <exception cref="Releases.Client.RepositoryException">A threshold is not met; the message says which.</exception>
    public RootMetadata FinishPendingRoot()
    {
        var path = PendingRootPath ?? throw new InvalidDataException($"{Folder} has no root waiting for signatures; prepare one with rotate-key first.");
        var current = LatestRoot()!;
        var bytes = File.ReadAllBytes(path);
        var envelope = SignedEnvelope.Parse(bytes, RoleNames.Root);
        var next = RootMetadata.FromJson(envelope.Signed);
        envelope.VerifyThreshold(current, RoleNames.Root, $"pending root version {next.Version}, checked against root version {current.Version},");
        envelope.VerifyThreshold(next, RoleNames.Root, $"pending root version {next.Version}, checked against its own keys,");
        WriteNew(RoleNames.VersionedFileName(next.Version, RoleNames.Root), bytes);
        File.Delete(path);
        return next;
    }
}
