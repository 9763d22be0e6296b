using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Vellmark.Releases.Client;
using Vellmark.Releases.Json;

namespace Vellmark.Releases.Keys;

/// <summary>
/// A TUF public key object. Verifies <c>ecdsa</c> keys with the <c>ecdsa-sha2-nistp256</c> scheme
/// (public key as PEM, signature as the hex of its DER encoding); signatures by keys of any other
/// type never verify.
/// </summary>
public sealed class PublicKey
{
    /// <summary>The key type this implementation writes and verifies.</summary>
    public const string EcdsaKeyType = "ecdsa";

    /// <summary>The signature scheme this implementation writes and verifies.</summary>
    public const string EcdsaScheme = "ecdsa-sha2-nistp256";

    private readonly JsonObject _json;

    private PublicKey(JsonObject json, string keyType, string scheme, string publicValue)
    {
        _json = json;
        KeyType = keyType;
        Scheme = scheme;
        Public = publicValue;
        KeyId = Convert.ToHexStringLower(SHA256.HashData(CanonicalJson.Encode(json)));
    }

    /// <summary>The <c>keytype</c> field.</summary>
    public string KeyType { get; }

    /// <summary>The <c>scheme</c> field.</summary>
    public string Scheme { get; }

    /// <summary>The <c>keyval.public</c> field.</summary>
    public string Public { get; }

    /// <summary>The key's id: the hex SHA-256 of its canonical form.</summary>
    public string KeyId { get; }

    /// <summary>Whether this implementation can check signatures made with the key.</summary>
    public bool IsSupported => KeyType is EcdsaKeyType or EcdsaScheme && Scheme == EcdsaScheme;

    /// <summary>An ECDSA P-256 public key in TUF's form.</summary>
    public static PublicKey FromEcdsa(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var pem = key.ExportSubjectPublicKeyInfoPem() + "\n";
        var json = new JsonObject
        {
            ["keytype"] = EcdsaKeyType,
            ["scheme"] = EcdsaScheme,
            ["keyval"] = new JsonObject { ["public"] = pem },
        };
        return new PublicKey(json, EcdsaKeyType, EcdsaScheme, pem);
    }

    /// <summary>Reads a key object as a root or a delegation lists it.</summary>
    /// <exception cref="ReleaseVerificationException">A required field is missing or of the wrong type.</exception>
    public static PublicKey FromJson(JsonObject json)
    {
        ArgumentNullException.ThrowIfNull(json);
        const string Context = "key";
        var keyType = JsonFields.String(json, "keytype", Context);
        var scheme = JsonFields.String(json, "scheme", Context);
        var publicValue = JsonFields.String(JsonFields.Object(json, "keyval", Context), "public", Context);
        return new PublicKey((JsonObject)json.DeepClone(), keyType, scheme, publicValue);
    }

    /// <summary>The key object as JSON.</summary>
    public JsonObject ToJson() => (JsonObject)_json.DeepClone();

    /// <summary>Whether <paramref name="signatureHex"/> is this key's valid signature of <paramref name="data"/>.</summary>
    public bool Verify(ReadOnlySpan<byte> data, string signatureHex)
    {
        if (!IsSupported || signatureHex.Length % 2 != 0)
        {
            return false;
        }

        byte[] signature;
        try
        {
            signature = Convert.FromHexString(signatureHex);
        }
        catch (FormatException)
        {
            return false;
        }

        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(Public);
            return key.KeySize == 256 && key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (Exception error) when (error is ArgumentException or CryptographicException)
        {
            return false;
        }
    }
}
