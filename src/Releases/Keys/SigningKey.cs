using System.Security.Cryptography;

namespace Vellmark.Releases.Keys;

/// <summary>
/// A private ECDSA P-256 key that signs metadata. Kept as PKCS#8 PEM; never logged. Whoever holds
/// the file can sign releases, so keep it offline (the timestamp key excepted, which re-signs often).
/// </summary>
public sealed class SigningKey : IDisposable
{
    private readonly ECDsa _key;

    private SigningKey(ECDsa key)
    {
        _key = key;
        PublicKey = PublicKey.FromEcdsa(key);
    }

    /// <summary>The public half, as the root lists it.</summary>
    public PublicKey PublicKey { get; }

    /// <summary>The key's id.</summary>
    public string KeyId => PublicKey.KeyId;

    /// <summary>Makes a new random key.</summary>
    public static SigningKey Generate() => new(ECDsa.Create(ECCurve.NamedCurves.nistP256));

    /// <summary>Reads a key written by <see cref="ToPem"/>.</summary>
    /// <exception cref="InvalidDataException">The text holds no P-256 private key.</exception>
    public static SigningKey FromPem(string pem)
    {
        ArgumentNullException.ThrowIfNull(pem);
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize != 256)
            {
                throw new InvalidDataException("The signing key is not an ECDSA P-256 key.");
            }

            _ = key.ExportParameters(includePrivateParameters: true);
            return new SigningKey(key);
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

    /// <summary>The private key as PKCS#8 PEM text.</summary>
    public string ToPem() => _key.ExportPkcs8PrivateKeyPem() + "\n";

    /// <summary>Signs <paramref name="data"/>; the result is the hex of the DER-encoded signature.</summary>
    public string Sign(ReadOnlySpan<byte> data) =>
        Convert.ToHexStringLower(_key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));

    /// <inheritdoc />
    public void Dispose() => _key.Dispose();
}
