using System.Formats.Asn1;
using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Pkcs;
using Org.BouncyCastle.Security;

namespace Vellmark.Publishing.Keys;

/// <summary>
/// PKCS#8 private keys encrypted with a passphrase (PBES2: PBKDF2-HMAC-SHA256 and AES-256-CBC,
/// the form OpenSSL writes by default), for every key type alike. Reading accepts any PBES2 form
/// another tool wrote.
/// </summary>
internal static class Pkcs8Encryption
{
    /// <summary>The PEM label of an encrypted key.</summary>
    public const string EncryptedLabel = "ENCRYPTED PRIVATE KEY";

    /// <summary>The PEM label of a plain PKCS#8 key.</summary>
    public const string PlainLabel = "PRIVATE KEY";

    private const int Iterations = 600_000;
    private const string Pbes2 = "1.2.840.113549.1.5.13";
    private const string Pbkdf2 = "1.2.840.113549.1.5.12";
    private const string HmacSha256 = "1.2.840.113549.2.9";
    private const string Aes256Cbc = "2.16.840.1.101.3.4.1.42";

    public static byte[] Encrypt(ReadOnlySpan<byte> privateKeyInfo, string passphrase)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var iv = RandomNumberGenerator.GetBytes(16);
        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(passphrase), salt, Iterations, HashAlgorithmName.SHA256, 32);
        byte[] encrypted;
        using (var aes = Aes.Create())
        {
            aes.Key = key;
            encrypted = aes.EncryptCbc(privateKeyInfo, iv, PaddingMode.PKCS7);
        }

        CryptographicOperations.ZeroMemory(key);
        var writer = new AsnWriter(AsnEncodingRules.DER);
        using (writer.PushSequence())
        {
            using (writer.PushSequence())
            {
                writer.WriteObjectIdentifier(Pbes2);
                using (writer.PushSequence())
                {
                    using (writer.PushSequence())
                    {
                        writer.WriteObjectIdentifier(Pbkdf2);
                        using (writer.PushSequence())
                        {
                            writer.WriteOctetString(salt);
                            writer.WriteInteger(Iterations);
                            using (writer.PushSequence())
                            {
                                writer.WriteObjectIdentifier(HmacSha256);
                                writer.WriteNull();
                            }
                        }
                    }

                    using (writer.PushSequence())
                    {
                        writer.WriteObjectIdentifier(Aes256Cbc);
                        writer.WriteOctetString(iv);
                    }
                }
            }

            writer.WriteOctetString(encrypted);
        }

        return writer.Encode();
    }

    /// <summary>The plain PKCS#8 bytes of an encrypted key.</summary>
    /// <exception cref="InvalidDataException">The passphrase is wrong or the bytes are not an encrypted key.</exception>
    public static byte[] Decrypt(byte[] encryptedPrivateKeyInfo, string passphrase)
    {
        try
        {
            var key = PrivateKeyFactory.DecryptKey(passphrase.ToCharArray(), encryptedPrivateKeyInfo);
            return PrivateKeyInfoFactory.CreatePrivateKeyInfo(key).GetDerEncoded();
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            throw new InvalidDataException("The encrypted signing key cannot be opened: the passphrase is wrong or the file is damaged.", error);
        }
    }
}
