using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Crypto.Signers;
using Vellmark.Releases.Client;
using Vellmark.Releases.Json;

namespace Vellmark.Releases.Keys;

/// <summary>
/// A TUF public key object. Verifies, in the encodings the reference implementations write:
/// <c>ecdsa</c> with <c>ecdsa-sha2-nistp256</c> (public key as SPKI PEM, signature as the hex of
/// its DER encoding), <c>ed25519</c> with <c>ed25519</c> (public key and signature as hex) and
/// <c>rsa</c> with <c>rsassa-pss-sha256</c> (public key as SPKI PEM, PSS with MGF1-SHA-256 and a
/// salt as long as the digest, signature as hex). Signatures by keys of any other type or scheme
/// never verify: such a key is ignored, as TUF asks, and does not make its root malformed.
/// </summary>
public sealed class PublicKey
{
    /// <summary>The ECDSA key type.</summary>
    public const string EcdsaKeyType = "ecdsa";

    /// <summary>The ECDSA signature scheme (also accepted as a key type, as older repositories write it).</summary>
    public const string EcdsaScheme = "ecdsa-sha2-nistp256";

    /// <summary>The ed25519 key type, which is its scheme's name too.</summary>
    public const string Ed25519KeyType = "ed25519";

    /// <summary>The ed25519 signature scheme.</summary>
    public const string Ed25519Scheme = "ed25519";

    /// <summary>The RSA key type.</summary>
    public const string RsaKeyType = "rsa";

    /// <summary>The RSA signature scheme this implementation writes and verifies.</summary>
    public const string RsaPssScheme = "rsassa-pss-sha256";

    private const int Ed25519KeyLength = 32;
    private const int Ed25519SignatureLength = 64;
    private const int MinRsaKeySize = 2048;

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

    /// <summary>The <c>keyval.public</c> field; empty when the key object gives none.</summary>
    public string Public { get; }

    /// <summary>The key's id: the hex SHA-256 of its canonical form.</summary>
    public string KeyId { get; }

    /// <summary>Whether this implementation can check signatures made with the key.</summary>
    public bool IsSupported => (KeyType, Scheme) is (EcdsaKeyType or EcdsaScheme, EcdsaScheme) or (Ed25519KeyType, Ed25519Scheme) or (RsaKeyType, RsaPssScheme);

    /// <summary>An ECDSA P-256 public key in TUF's form.</summary>
    public static PublicKey FromEcdsa(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Make(EcdsaKeyType, EcdsaScheme, key.ExportSubjectPublicKeyInfoPem() + "\n");
    }

    /// <summary>An RSA public key in TUF's form, for <c>rsassa-pss-sha256</c>.</summary>
    public static PublicKey FromRsa(RSA key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Make(RsaKeyType, RsaPssScheme, key.ExportSubjectPublicKeyInfoPem() + "\n");
    }

    /// <summary>An ed25519 public key (its 32 bytes) in TUF's form.</summary>
    public static PublicKey FromEd25519(ReadOnlySpan<byte> publicKey)
    {
        if (publicKey.Length != Ed25519KeyLength)
        {
            throw new ArgumentException("An ed25519 public key is 32 bytes long.", nameof(publicKey));
        }

        return Make(Ed25519KeyType, Ed25519Scheme, Convert.ToHexStringLower(publicKey));
    }

    /// <summary>Reads a key object as a root or a delegation lists it.</summary>
    /// <exception cref="RepositoryException">The key type or scheme is missing or not a string.</exception>
    public static PublicKey FromJson(JsonObject json)
    {
        ArgumentNullException.ThrowIfNull(json);
        const string Context = "key";
        var keyType = JsonFields.String(json, "keytype", Context);
        var scheme = JsonFields.String(json, "scheme", Context);

        // A key of a type this implementation does not know may hold its value in another form;
        // it is kept (and never verifies) rather than making the whole root malformed.
        var publicValue = JsonFields.AsString((json["keyval"] as JsonObject)?["public"]);
        if (publicValue is null && (keyType is EcdsaKeyType or EcdsaScheme or Ed25519KeyType or RsaKeyType))
        {
            throw JsonFields.Malformed(Context, "keyval", "an object with a \"public\" string");
        }

        return new PublicKey((JsonObject)json.DeepClone(), keyType, scheme, publicValue ?? string.Empty);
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
            return KeyType switch
            {
                Ed25519KeyType => VerifyEd25519(data, signature),
                RsaKeyType => VerifyRsa(data, signature),
                _ => VerifyEcdsa(data, signature),
            };
        }
        catch (Exception error) when (error is ArgumentException or CryptographicException or FormatException)
        {
            return false;
        }
    }

    private static PublicKey Make(string keyType, string scheme, string publicValue)
    {
        var json = new JsonObject
        {
            ["keytype"] = keyType,
            ["scheme"] = scheme,
            ["keyval"] = new JsonObject { ["public"] = publicValue },
        };
        return new PublicKey(json, keyType, scheme, publicValue);
    }

    private bool VerifyEcdsa(ReadOnlySpan<byte> data, byte[] signature)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(Public);
        return key.KeySize == 256 && key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
    }

    private bool VerifyRsa(ReadOnlySpan<byte> data, byte[] signature)
    {
        using var key = RSA.Create();
        key.ImportFromPem(Public);
        return key.KeySize >= MinRsaKeySize && key.VerifyData(data, signature, HashAlgorithmName.SHA256, RSASignaturePadding.Pss);
    }

    private bool VerifyEd25519(ReadOnlySpan<byte> data, byte[] signature)
    {
        if (Public.Length != Ed25519KeyLength * 2 || signature.Length != Ed25519SignatureLength)
        {
            return false;
        }

        var verifier = new Ed25519Signer();
        verifier.Init(false, new Ed25519PublicKeyParameters(Convert.FromHexString(Public)));
        verifier.BlockUpdate(data);
        return verifier.VerifySignature(signature);
    }
}
