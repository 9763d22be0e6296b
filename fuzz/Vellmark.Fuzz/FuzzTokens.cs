/*
 * Holds two shared tables of fragments that the mutators pick from by index. Texts feeds
 * FuzzInputs.TokenText, which joins one to four entries, and JsonEdit, which uses them as string
 * values or appends them to a path; Bytes feeds the insert and overwrite edits of ByteEdit. The
 * edits take their number modulo the table's length, so entries can be added freely, but that
 * changes which fragment a given edit selects. Texts must stay declared above Bytes: static
 * initializers run in textual order, and building Bytes reads Texts.
 */
using System.Text;

namespace Vellmark.Fuzz;

/// <summary>
/// Fragments that break readers more often than random bytes do: JSON structure, numbers at the
/// edges of their types, path escapes of every form, invalid UTF-8 and names the rules single out.
/// </summary>
internal static class FuzzTokens
{
    /// <summary>Texts that stand in for a string value or a path.</summary>
    public static readonly string[] Texts =
    [
        "", " ", "\t", "Android", "android", "Android/", "Android//x", " Android/Main.bundle ",
        "Android/Main.bundle", "Android\\Main.bundle", "Android/Dlls/System.Platform.dll.bytes",
        "Dlls/System.Platform.dll.bytes", "Dlls/System.Network.dll.bytes", "Dlls\\Game.dll.bytes",
        "Android/RuntimeAssembliesReceipt.json", "Android/manifest.json", "Android/Dlls/AOTMetadata.json",
        "..", ".", "../x", "Android/../x", "Android/../../x", "Android/./x", "Android\\..\\..\\x",
        "/etc/passwd", "/", "//server/share/x", "C:\\Windows\\x", "C:x", "c:/x", "\\\\?\\C:\\x",
        "Android/%2e%2e/%2e%2e/%2e%2e/x", "Android/%2e%2e%2f%2e%2e%2fx", "Android/%2F..%2Fx", "Android/..%c0%af..%c0%afx",
        "Android/\uff0e\uff0e/x", "Android/\u2215..\u2215x", "Android/a:b", "Android/x:$DATA", "Android/CON", "Android/x.",
        "Android/x ", "Android/ /x", "Android/\u0000x", "Android/\u0001", "Android/x\u001f", "Android/x\u007f",
        "Android/x#y", "Android/x?y", "Android/\ud800", "Android/\u200bMain.bundle", "Sample.Core.dll", "sample.core.DLL",
        "System.Platform.dll", "SYSTEM.NETWORK.DLL", ".dll", "..dll", "Game.dll ", "Game?.dll", "Game\t.dll",
        "Windows", "Windows64", "iOS", "XboxScarlett", "Desktop", "1.0.0", "1.0.1", "01.0.2", "1..2", "1.2.", ".5",
        "999999999.999999999", "1234567890", "-1", "1.2a", "D41D8CD98F00B204E9800998ECF8427E",
        "d41d8cd98f00b204e9800998ecf8427e", "D41D8CD98F00B204E9800998ECF8427", "file:///data/cdn", "file:/x",
        "https://cdn.example/root", "https://cdn.example/root?q=1", "https://cdn.example/#f", "mailto:x", "  https://x/  ",
        "jar:file:///a.apk!/assets", "TRUE", "true", "False", "null",
        new string('A', 300), "Android/" + new string('x', 5000), string.Concat(Enumerable.Repeat("a/", 400)) + "x",
    ];

    /// <summary>Byte fragments spliced into raw input.</summary>
    public static readonly byte[][] Bytes = BuildBytes();

    /// <summary>
    /// Runs once, from the initializer of Bytes, and puts the raw fragments first and the encoded
    /// Texts after them.
    /// </summary>
    private static byte[][] BuildBytes()
    {
        var fragments = new List<byte[]>
        {
            "\""u8.ToArray(), "{"u8.ToArray(), "}"u8.ToArray(), "["u8.ToArray(), "]"u8.ToArray(), ","u8.ToArray(),
            ":"u8.ToArray(), "null"u8.ToArray(), "true"u8.ToArray(), "-1"u8.ToArray(), "0"u8.ToArray(), "1e400"u8.ToArray(),
            "9223372036854775808"u8.ToArray(), "2147483648"u8.ToArray(), "-9223372036854775809"u8.ToArray(), "0.5"u8.ToArray(),
            "\\u0000"u8.ToArray(), "\\ud800"u8.ToArray(), "\\"u8.ToArray(), "\\\\"u8.ToArray(), new byte[] { 0xEF, 0xBB, 0xBF }, new byte[] { 0xC0, 0x80 },
            new byte[] { 0xED, 0xA0, 0x80 }, new byte[] { 0xFF }, new byte[] { 0xFE, 0xFF }, new byte[] { 0x00 }, new byte[] { 0xF4, 0x90, 0x80, 0x80 },
            Encoding.UTF8.GetBytes(new string('[', 80)), Encoding.UTF8.GetBytes(new string('{', 3) + "\"a\":"),
            "\"formatVersion\":1,"u8.ToArray(), "\"path\":\"..\","u8.ToArray(), "\"files\":null,"u8.ToArray(),
            "\"startupFiles\":[],"u8.ToArray(), "\"version\":\"9.9\","u8.ToArray(), "/*x*/"u8.ToArray(), "//"u8.ToArray(),
            "PK\u0003\u0004"u8.ToArray(), "PK\u0005\u0006"u8.ToArray(), "MZ"u8.ToArray(), "PE\0\0"u8.ToArray(),
        };
        fragments.AddRange(Texts.Select(Encoding.UTF8.GetBytes));
        return [.. fragments];
    }
}
