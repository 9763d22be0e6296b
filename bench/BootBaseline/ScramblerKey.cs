using System.Globalization;
using System.Reflection;

namespace Vellmark.BootBaseline;

/// <summary>The build's six-byte key, compiled into this program from the same build setting as the start-up layer's.</summary>
internal static class ScramblerKey
{
    private const int HeadLength = 256;

    /// <summary>Undoes the scrambling of an image's head, in place.</summary>
    public static void Unscramble(byte[] image, byte[] key)
    {
        for (var i = 0; i < HeadLength && i < image.Length; i++)
        {
            image[i] ^= key[i % key.Length];
        }
    }

    /// <summary>Reads the key ("0x5A,0xC3,…") from this program's assembly metadata.</summary>
    public static byte[] Read()
    {
        var text = typeof(ScramblerKey).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "Vellmark.ScramblerKey")?.Value
            ?? throw new InvalidOperationException("The program was built without the scrambler key.");
        return [.. text.Split(',').Select(part => byte.Parse(part.Trim().AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture))];
    }
}
