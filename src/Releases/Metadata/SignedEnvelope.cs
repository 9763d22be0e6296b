using System.Text.Json;
using System.Text.Json.Nodes;
using Vellmark.Releases.Client;
using Vellmark.Releases.Json;
using Vellmark.Releases.Keys;

namespace Vellmark.Releases.Metadata;

/// <summary>
/// A metadata file as it travels: the signed object, exactly as received, and its signatures.
/// Signatures are checked over the canonical form of the received object, so fields this
/// implementation does not know are covered too.
/// </summary>
public sealed class SignedEnvelope
{
    private static readonly JsonDocumentOptions s_parseOptions = new() { AllowDuplicateProperties = false, MaxDepth = 32 };

    private SignedEnvelope(string role, JsonObject signed, byte[] canonicalSigned, IReadOnlyList<MetadataSignature> signatures)
    {
        Role = role;
        Signed = signed;
        CanonicalSigned = canonicalSigned;
        Signatures = signatures;
    }

    /// <summary>The role whose file this is.</summary>
    public string Role { get; }

    /// <summary>The signed object as received.</summary>
    public JsonObject Signed { get; }

    /// <summary>The canonical bytes that the signatures cover.</summary>
    public ReadOnlyMemory<byte> CanonicalSigned { get; }

    /// <summary>The signatures as listed.</summary>
    public IReadOnlyList<MetadataSignature> Signatures { get; }

    /// <summary>Reads a metadata file of <paramref name="role"/>.</summary>
    /// <exception cref="RepositoryException">The bytes are not a signed metadata object.</exception>
    public static SignedEnvelope Parse(ReadOnlySpan<byte> bytes, string role)
    {
        try
        {
            return ParseChecked(bytes, role);
        }
        catch (InvalidOperationException error)
        {
            // Names and text that are not UTF-8 are decoded only when first read.
            throw new RepositoryException(ReleaseFailure.Malformed, $"The {role} metadata file holds text that is not UTF-8: {error.Message}", error);
        }
    }

    private static SignedEnvelope ParseChecked(ReadOnlySpan<byte> bytes, string role)
    {
        ArgumentNullException.ThrowIfNull(role);
        var context = role + " metadata file";
        JsonObject envelope;
        try
        {
            envelope = JsonNode.Parse(bytes, documentOptions: s_parseOptions) as JsonObject
                ?? throw new RepositoryException(ReleaseFailure.Malformed, $"The {context} is not a JSON object.");
        }
        catch (Exception error) when (error is JsonException or ArgumentException)
        {
            throw new RepositoryException(ReleaseFailure.Malformed, $"The {context} is not valid JSON: {error.Message}", error);
        }

        var signed = JsonFields.Object(envelope, "signed", context);
        var signatures = new List<MetadataSignature>();
        var keyIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in JsonFields.Array(envelope, "signatures", context))
        {
            var entry = node as JsonObject ?? throw JsonFields.Malformed(context, "signatures", "an array of objects");
            var keyId = JsonFields.String(entry, "keyid", context);
            if (!keyIds.Add(keyId))
            {
                // Counted once, a repeat would be harmless; the reference implementations still
                // refuse such a file, and so does every peer that reads ours.
                throw new RepositoryException(ReleaseFailure.DuplicateSignature, $"The {context} lists more than one signature by key {keyId}.");
            }

            signatures.Add(new MetadataSignature(keyId, JsonFields.String(entry, "sig", context)));
        }

        envelope.Remove("signed");
        byte[] canonical;
        try
        {
            canonical = CanonicalJson.Encode(signed);
        }
        catch (Exception error) when (error is InvalidDataException or ArgumentException or InvalidOperationException)
        {
            // A fraction, a lone surrogate: valid JSON that no signer could have signed canonically.
            throw new RepositoryException(ReleaseFailure.Malformed, $"The {context} cannot be put in canonical form: {error.Message}", error);
        }

        return new SignedEnvelope(role, signed, canonical, signatures);
    }

    /// <summary>
    /// Checks that a threshold of the keys that <paramref name="root"/> gives <paramref name="role"/>
    /// signed this file, each key counted once (TUF 1.0, 5.3.4).
    /// </summary>
    /// <exception cref="RepositoryException">The threshold is not met; the message says why.</exception>
    public void VerifyThreshold(RootMetadata root, string role, string? label = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        VerifyThreshold(root.Keys, root.RoleKeysOf(role), role, label ?? $"{Role} metadata", $"the trusted root version {root.Version}");
    }

    /// <summary>
    /// Checks that a threshold of the keys that <paramref name="delegator"/> gives the delegated
    /// role <paramref name="role"/> signed this file, each key counted once (TUF 1.0, 5.6.7.2.3).
    /// </summary>
    /// <exception cref="RepositoryException">The threshold is not met; the message says why.</exception>
    public void VerifyThreshold(Delegations delegations, DelegatedRole role, string delegator)
    {
        ArgumentNullException.ThrowIfNull(delegations);
        ArgumentNullException.ThrowIfNull(role);
        VerifyThreshold(delegations.Keys, role.Keys, role.Name, $"delegated targets metadata of role \"{role.Name}\"", $"the trusted {delegator} role's delegations");
    }

    private void VerifyThreshold(IReadOnlyDictionary<string, PublicKey> keys, RoleKeys roleKeys, string role, string label, string truster)
    {
        var valid = new HashSet<string>(StringComparer.Ordinal);
        string? badKey = null;
        string? untrustedKey = null;
        foreach (var signature in Signatures)
        {
            if (!roleKeys.KeyIds.Contains(signature.KeyId, StringComparer.Ordinal) || !keys.TryGetValue(signature.KeyId, out var key))
            {
                untrustedKey ??= signature.KeyId;
                continue;
            }

            if (valid.Contains(signature.KeyId))
            {
                continue;
            }

            if (key.Verify(CanonicalSigned.Span, signature.Sig))
            {
                valid.Add(signature.KeyId);
            }
            else
            {
                badKey ??= signature.KeyId;
            }
        }

        if (valid.Count >= roleKeys.Threshold)
        {
            return;
        }

        if (badKey is not null)
        {
            throw new RepositoryException(ReleaseFailure.BadSignature, $"The {label} has a signature by key {badKey} that does not verify.");
        }

        if (untrustedKey is not null)
        {
            throw new RepositoryException(ReleaseFailure.UntrustedKey, $"The {label} is signed by key {untrustedKey}, which {truster} does not give the {role} role.");
        }

        throw new RepositoryException(ReleaseFailure.BelowThreshold, $"The {label} is signed by {valid.Count} of the {roleKeys.Threshold} {role} keys its threshold requires.");
    }
}
