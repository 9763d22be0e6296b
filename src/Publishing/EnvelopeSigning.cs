using System.Text.Json;
using System.Text.Json.Nodes;
using Vellmark.Publishing.Keys;
using Vellmark.Releases.Json;
using Vellmark.Releases.Metadata;

namespace Vellmark.Publishing;

/// <summary>
/// Signing metadata into the file a client reads, as <c>SignedEnvelope.Sign</c>. It lives with the
/// keys, on the publishing side: the client library reads and checks envelopes and never signs one.
/// </summary>
public static class EnvelopeSigning
{
    private static readonly JsonSerializerOptions s_writeOptions = new() { WriteIndented = true };

    extension(SignedEnvelope)
    {
        /// <summary>Signs <paramref name="metadata"/> with every key given and writes the file's bytes.</summary>
        public static byte[] Sign(RoleMetadata metadata, IEnumerable<SigningKey> keys)
        {
            ArgumentNullException.ThrowIfNull(metadata);
            ArgumentNullException.ThrowIfNull(keys);
            var signed = metadata.ToJson();
            var canonical = CanonicalJson.Encode(signed);
            var signatures = new JsonArray();
            foreach (var key in keys.DistinctBy(k => k.KeyId))
            {
                signatures.Add(new JsonObject { ["keyid"] = key.KeyId, ["sig"] = key.Sign(canonical) });
            }

            var envelope = new JsonObject { ["signatures"] = signatures, ["signed"] = signed };
            return JsonSerializer.SerializeToUtf8Bytes(envelope, s_writeOptions);
        }
    }
}
