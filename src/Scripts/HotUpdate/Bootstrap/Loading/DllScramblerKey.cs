using System.Globalization;
using System.Reflection;

/// <summary>
/// Reads the key that scrambles the head of every hot-update image. The key is a build setting
/// (VellmarkScramblerKey), compiled into this assembly as the assembly metadata
/// "Vellmark.ScramblerKey", written as six hexadecimal bytes such as "0x5A,0xC3,0x19,0x7E,0xB2,0x44".
/// The content tool compiles in the same setting, so both always agree.
/// </summary>
internal static class DllScramblerKey
{
    /// <summary>Name of the assembly metadata entry that carries the key.</summary>
    public const string MetadataName = "Vellmark.ScramblerKey";

    /// <summary>Number of key bytes.</summary>
    public const int KeyLength = 6;

    /// <summary>Number of leading image bytes that are scrambled.</summary>
    public const int ScrambledHeadLength = 256;

    /// <summary>
    /// Combines the first <see cref="ScrambledHeadLength"/> bytes of <paramref name="image"/> with the
    /// repeating <paramref name="key"/> by exclusive-or, in place. The operation is its own inverse:
    /// the content tool scrambles with it and start-up unscrambles with it.
    /// </summary>
    /// <param name="image">The assembly image.</param>
    /// <param name="key">The key bytes.</param>
    /// <param name="imagePath">The image's name, as failures quote it.</param>
    /// <exception cref="InvalidDataException">The image is shorter than its scrambled head.</exception>
    public static void ApplyToHead(Span<byte> image, ReadOnlySpan<byte> key, string imagePath)
    {
        if (image.Length < ScrambledHeadLength)
        {
            throw new InvalidDataException(string.Format(
                CultureInfo.InvariantCulture, "Hot-update DLL is too short: {0}, {1}", imagePath, image.Length));
        }

        for (var i = 0; i < ScrambledHeadLength; i++)
        {
            image[i] ^= key[i % key.Length];
        }
    }

    /// <summary>Reads the key compiled into <paramref name="assembly"/>.</summary>
    /// <exception cref="InvalidOperationException">The assembly carries no key, or the key is not six hexadecimal bytes.</exception>
    public static byte[] Read(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var text = assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => string.Equals(a.Key, MetadataName, StringComparison.Ordinal))?.Value;
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new InvalidOperationException("The scrambler key is missing: the assembly carries no " + MetadataName + " metadata.");
        }

        return Parse(text);
    }

    /// <summary>Parses six comma-separated hexadecimal bytes, each with an optional "0x" prefix.</summary>
    /// <exception cref="InvalidOperationException">The text is not six hexadecimal bytes.</exception>
    public static byte[] Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Split(',');
        if (parts.Length != KeyLength)
        {
            throw new InvalidOperationException($"The scrambler key must hold {KeyLength} bytes, found {parts.Length}.");
        }

        var key = new byte[KeyLength];
        for (var i = 0; i < KeyLength; i++)
        {
            var part = parts[i].Trim();
            if (part.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
            {
                part = part[2..];
            }

            if (part.Length is < 1 or > 2
                || !byte.TryParse(part, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out key[i]))
            {
                throw new InvalidOperationException($"The scrambler key's byte {i + 1} is not a hexadecimal byte.");
            }
        }

        return key;
    }
}
