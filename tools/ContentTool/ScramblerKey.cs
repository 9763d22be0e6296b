using System.Reflection;

namespace Vellmark.ContentTool;

/// <summary>
/// The six-byte key that scrambles the head of every hot-update image. Its value is the build
/// setting <c>VellmarkScramblerKey</c>, compiled into an assembly as the assembly metadata
/// <c>Vellmark.ScramblerKey</c> in the form <c>0x5A,0xC3,0x19,0x7E,0xB2,0x44</c>. The tool carries its
/// own copy of the setting and reads it with the start-up layer's parser, so the two can never
/// read the setting differently.
/// </summary>
public sealed class ScramblerKey
{
    /// <summary>Name of the assembly metadata entry that carries the key.</summary>
    public const string MetadataName = DllScramblerKey.MetadataName;

    /// <summary>Number of key bytes.</summary>
    public const int KeyLength = DllScramblerKey.KeyLength;

    /// <summary>Number of leading image bytes that are scrambled.</summary>
    public const int ScrambledLength = DllScramblerKey.ScrambledHeadLength;

    private readonly byte[] _bytes;

    private ScramblerKey(byte[] bytes) => _bytes = bytes;

    /// <summary>The key compiled into this tool.</summary>
    public static ScramblerKey Compiled { get; } = FromAssembly(typeof(ScramblerKey).Assembly);

    /// <summary>A copy of the key bytes.</summary>
    public byte[] ToArray() => (byte[])_bytes.Clone();

    /// <summary>
    /// Parses six comma-separated bytes, each written in hexadecimal with an optional <c>0x</c>
    /// prefix, for example <c>0x5A,0xC3,0x19,0x7E,0xB2,0x44</c>, with the start-up layer's own parser.
    /// </summary>
    /// <exception cref="InvalidOperationException">The text is not six hexadecimal bytes.</exception>
    public static ScramblerKey Parse(string text) => new(DllScramblerKey.Parse(text));

    /// <summary>Reads the key from the <c>Vellmark.ScramblerKey</c> metadata of an assembly, as the start-up layer does.</summary>
    /// <exception cref="InvalidOperationException">The assembly carries no key, or the key is malformed.</exception>
    public static ScramblerKey FromAssembly(Assembly assembly) => new(DllScramblerKey.Read(assembly));

    /// <summary>
    /// Scrambles a plain image or unscrambles a scrambled one, in place, with the start-up layer's
    /// own function: the first 256 bytes are combined with the repeating key by exclusive-or.
    /// </summary>
    /// <exception cref="InvalidDataException">The image is shorter than 256 bytes.</exception>
    public void Apply(Span<byte> image, string imageName) => DllScramblerKey.ApplyToHead(image, _bytes, imageName);
}
