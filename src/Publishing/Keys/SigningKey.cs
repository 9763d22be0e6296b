using System.Formats.Asn1;
using System.Security.Cryptography;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Crypto.Signers;
using Org.BouncyCastle.Pkcs;
using Org.BouncyCastle.Security;
using Vellmark.Releases.Keys;

namespace Vellmark.Publishing.Keys;

/// <summary>
/// A private key that signs metadata: ECDSA P-256 (the default), ed25519 or RSA (3072 bits, PSS).
/// Kept as PKCS#8 PEM, encrypted with a passphrase unless asked otherwise; never logged. Whoever
/// holds the file can sign releases, so keep it offline (the timestamp key excepted, which re-signs often).
/// </summary>
public sealed class SigningKey : IDisposable
{
    private const string EcPublicKeyOid = "1.2.840.10045.2.1";
    private const string RsaEncryptionOid = "1.2.840.113549.1.1.1";
    private const string Ed25519Oid = "1.3.101.112";
    private const int RsaKeySize = 3072;

    private readonly ECDsa? _ecdsa;
    private readonly RSA? _rsa;
    private readonly Ed25519PrivateKeyParameters? _ed25519;

    private SigningKey(ECDsa key)
    {
        _ecdsa = key;
        PublicKey = PublicKey.FromEcdsa(key);
    }

    private SigningKey(RSA key)
    {
        _rsa = key;
        PublicKey = PublicKey.FromRsa(key);
    }

    private SigningKey(Ed25519PrivateKeyParameters key)
    {
        _ed25519 = key;
        PublicKey = PublicKey.FromEd25519(key.GeneratePublicKey().GetEncoded());
    }

    /// <summary>The key types <see cref="Generate(string)"/> makes.</summary>
    public static IReadOnlyList<string> KeyTypes { get; } = [PublicKey.EcdsaKeyType, PublicKey.Ed25519KeyType, PublicKey.RsaKeyType];

    /// <summary>The public half, as the root lists it.</summary>
    public PublicKey PublicKey { get; }

    /// <summary>The key's id.</summary>
    public string KeyId => PublicKey.KeyId;

    /// <summary>The key's type: <c>ecdsa</c>, <c>ed25519</c> or <c>rsa</c>.</summary>
    public string KeyType => PublicKey.KeyType;

    /// <summary>Makes a new random ECDSA P-256 key.</summary>
    public static SigningKey Generate() => new(ECDsa.Create(ECCurve.NamedCurves.nistP256));

    /// <summary>Makes a new random key of <paramref name="keyType"/> (one of <see cref="KeyTypes"/>).</summary>
    /// <exception cref="ArgumentException">The key type is not one this implementation makes.</exception>
    public static SigningKey Generate(string keyType) => keyType switch
    {
        PublicKey.EcdsaKeyType => Generate(),
        PublicKey.Ed25519KeyType => new(new Ed25519PrivateKeyParameters(new SecureRandom())),
        PublicKey.RsaKeyType => new(RSA.Create(RsaKeySize)),
        _ => throw new ArgumentException($"Unknown key type \"{keyType}\"; use one of {string.Join(", ", KeyTypes)}.", nameof(keyType)),
    };

    /// <summary>Whether <paramref name="pem"/> is an encrypted private key, which needs a passphrase.</summary>
    public static bool IsEncrypted(string pem)
    {
        ArgumentNullException.ThrowIfNull(pem);
        return PemEncoding.TryFind(pem, out var fields) && pem[fields.Label] == Pkcs8Encryption.EncryptedLabel;
    }

    /// <summary>Reads a key written by <see cref="ToPem"/> or <see cref="ToEncryptedPem"/>.</summary>
    /// <param name="pem">The file's text.</param>
    /// <param name="passphrase">The passphrase of an encrypted key; not needed for a plain one.</param>
    /// <exception cref="InvalidDataException">The text holds no private key of a known type, or an
    /// encrypted one without its passphrase or with a wrong one.</exception>
    public static SigningKey FromPem(string pem, string? passphrase = null)
    {
        ArgumentNullException.ThrowIfNull(pem);
        if (!PemEncoding.TryFind(pem, out var fields))
        {
            throw new InvalidDataException("The signing key file holds no PEM block.");
        }

        var label = pem[fields.Label];
        byte[] der;
        try
        {
            der = Convert.FromBase64String(pem[fields.Base64Data].ToString());
        }
        catch (FormatException error)
        {
            throw new InvalidDataException("The signing key file's PEM block is not base64.", error);
        }

        if (label.SequenceEqual(Pkcs8Encryption.EncryptedLabel))
        {
            if (passphrase is null)
            {
                throw new InvalidDataException("The signing key is encrypted and no passphrase was given.");
            }

            der = Pkcs8Encryption.Decrypt(der, passphrase);
        }
        else if (!label.SequenceEqual(Pkcs8Encryption.PlainLabel))
        {
            // SEC1 "EC PRIVATE KEY" files, as older tools wrote them.
            return FromEcdsaPem(pem);
        }

        try
        {
            return AlgorithmOf(der) switch
            {
                EcPublicKeyOid => FromEcdsa(der),
                RsaEncryptionOid => FromRsa(der),
                Ed25519Oid => new SigningKey((Ed25519PrivateKeyParameters)PrivateKeyFactory.CreateKey(der)),
                var other => throw new InvalidDataException($"The signing key is of an unknown algorithm ({other})."),
            };
        }
        catch (Exception error) when (error is ArgumentException or CryptographicException or AsnContentException or InvalidCastException)
        {
            throw new InvalidDataException("The signing key file does not hold a private key of a known type in PKCS#8 form.", error);
        }
    }

    /// <summary>The private key as plain PKCS#8 PEM text.</summary>
    public string ToPem() => PemEncoding.WriteString(Pkcs8Encryption.PlainLabel, Pkcs8()) + "\n";

    /// <summary>The private key as PKCS#8 PEM text encrypted with <paramref name="passphrase"/>.</summary>
    public string ToEncryptedPem(string passphrase)
    {
        ArgumentException.ThrowIfNullOrEmpty(passphrase);
        var plain = Pkcs8();
        try
        {
            return PemEncoding.WriteString(Pkcs8Encryption.EncryptedLabel, Pkcs8Encryption.Encrypt(plain, passphrase)) + "\n";
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    /// <summary>Signs <paramref name="data"/>; the result is the hex of the signature in the key type's TUF encoding.</summary>
    public string Sign(ReadOnlySpan<byte> data)
    {
        if (_ed25519 is not null)
        {
            var signer = new Ed25519Signer();
            signer.Init(true, _ed25519);
            signer.BlockUpdate(data);
            return Convert.ToHexStringLower(signer.GenerateSignature());
        }

        return _rsa is not null
            ? Convert.ToHexStringLower(_rsa.SignData(data, HashAlgorithmName.SHA256, RSASignaturePadding.Pss))
            : Convert.ToHexStringLower(_ecdsa!.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _ecdsa?.Dispose();
        _rsa?.Dispose();
    }

    private byte[] Pkcs8() =>
        _ed25519 is not null ? PrivateKeyInfoFactory.CreatePrivateKeyInfo(_ed25519).GetDerEncoded()
        : _rsa is not null ? _rsa.ExportPkcs8PrivateKey()
        : _ecdsa!.ExportPkcs8PrivateKey();

    private static string AlgorithmOf(byte[] privateKeyInfo)
    {
        var reader = new AsnReader(privateKeyInfo, AsnEncodingRules.BER).ReadSequence();
        _ = reader.ReadInteger();
        return reader.ReadSequence().ReadObjectIdentifier();
    }

    private static SigningKey FromEcdsa(byte[] der)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportPkcs8PrivateKey(der, out _);
            return CheckedEcdsa(key);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    private static SigningKey FromEcdsaPem(string pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            return CheckedEcdsa(key);
        }
        catch (Exception error) when (error is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new InvalidDataException("The signing key file does not hold an ECDSA P-256 private key in PEM form.", error);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    private static SigningKey CheckedEcdsa(ECDsa key)
    {
        if (key.KeySize != 256)
        {
            throw new InvalidDataException("The signing key is not an ECDSA P-256 key.");
        }

        _ = key.ExportParameters(includePrivateParameters: true);
        return new SigningKey(key);
    }

    private static SigningKey FromRsa(byte[] der)
    {
        var key = RSA.Create();
        try
        {
            key.ImportPkcs8PrivateKey(der, out _);
            if (key.KeySize < 2048)
            {
                throw new InvalidDataException("The RSA signing key is shorter than 2048 bits.");
            }

            return new SigningKey(key);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }
}
