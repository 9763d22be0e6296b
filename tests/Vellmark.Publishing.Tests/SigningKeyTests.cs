/*
 * Checks that a generated signing key survives a round trip through plain and password-encrypted
 * PEM, and that its public half has the text form its key type calls for.
 */
using Vellmark.Publishing.Keys;
using Vellmark.Releases.Keys;

namespace Vellmark.Publishing.Tests;

/// <summary>Signing keys of every type: their files, plain and encrypted, and their public halves as roots list them.</summary>
public sealed class SigningKeyTests
{
    /// <summary>
    /// Taken from SigningKey's own list, so a type added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> KeyTypes() => [.. SigningKey.KeyTypes];

    [Theory]
    [MemberData(nameof(KeyTypes))]
    public void A_key_reads_back_from_plain_and_encrypted_pem_and_signs_the_same(string keyType)
    {
        using var key = SigningKey.Generate(keyType);
        using var plain = SigningKey.FromPem(key.ToPem());
        var encryptedPem = key.ToEncryptedPem("correct horse");
        using var encrypted = SigningKey.FromPem(encryptedPem, "correct horse");

        Assert.Equal(key.KeyId, plain.KeyId);
        Assert.Equal(key.KeyId, encrypted.KeyId);
        Assert.True(SigningKey.IsEncrypted(encryptedPem));
        Assert.DoesNotContain("correct horse", encryptedPem, StringComparison.Ordinal);
        // Verifying across copies shows that the private half survived, not just the id.
        // Signatures are not compared byte for byte, because RSA-PSS and ECDSA signatures may
        // differ each time.
        Assert.True(key.PublicKey.Verify("data"u8, encrypted.Sign("data"u8)));
        Assert.False(key.PublicKey.Verify("other"u8, plain.Sign("data"u8)));
        // A missing password and a wrong one must both surface as InvalidDataException.
        Assert.Throws<InvalidDataException>(() => SigningKey.FromPem(encryptedPem));
        Assert.Throws<InvalidDataException>(() => SigningKey.FromPem(encryptedPem, "wrong"));
    }

    [Fact]
    public void Public_values_are_hex_for_ed25519_and_pem_for_rsa_and_ecdsa()
    {
        using var ed25519 = SigningKey.Generate(PublicKey.Ed25519KeyType);
        using var rsa = SigningKey.Generate(PublicKey.RsaKeyType);
        using var ecdsa = SigningKey.Generate(PublicKey.EcdsaKeyType);

        // An Ed25519 public key is 32 bytes, hence 64 hex digits.
        Assert.Matches("^[0-9a-f]{64}$", ed25519.PublicKey.Public);
        Assert.Equal((PublicKey.RsaKeyType, PublicKey.RsaPssScheme), (rsa.PublicKey.KeyType, rsa.PublicKey.Scheme));
        Assert.StartsWith("-----BEGIN PUBLIC KEY-----", rsa.PublicKey.Public, StringComparison.Ordinal);
        Assert.StartsWith("-----BEGIN PUBLIC KEY-----", ecdsa.PublicKey.Public, StringComparison.Ordinal);
    }
}
