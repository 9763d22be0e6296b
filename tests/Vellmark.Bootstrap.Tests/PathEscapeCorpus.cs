namespace Vellmark.Bootstrap.Tests;

/// <summary>
/// Names that try to leave the folder they are resolved in, or that the file system reads
/// differently from the rules: dot segments in every spelling, rooted and drive-letter paths,
/// mixed slashes, trailing dots and blanks, colons, control characters and very long names.
/// Each is written as it would stand in a manifest, a pending-install record or a bundle.
/// </summary>
internal static class PathEscapeCorpus
{
    /// <summary>Marks the place of the sandbox's absolute sentinel path in an entry.</summary>
    public const string SentinelToken = "{sentinel}";

    public static readonly string[] Names =
    [
        "..", "../x", "Android/..", "Android/../x", "Android/../../x", "Android/../../sentinel/keep.txt",
        "Android\\..\\..\\x", "Android/..\\..\\x", "Android/./x", "./Android/x", "Android//x", "Android/x/",
        "/x", "/tmp/x", SentinelToken, "\\\\server\\share\\x", "//server/share/x", "C:\\x", "C:x", "Android/C:x",
        "Android/x::$DATA", "Android/a:b", "Android/x.", "Android/x..", "Android/...", "Android/x ", "Android/ x",
        " Android/x ", "Android/ /x", "Android/x\u0000", "Android/\u0001x", "Android/x\u001f", "Android/\u007f",
        "Android/x\ny", "Android/%2e%2e/%2e%2e/sentinel/keep.txt", "Android/%2e%2e%2f%2e%2e%2fx", "Android/%2F..%2Fx",
        "Android/\uff0e\uff0e/\uff0e\uff0e/x", "Android/\u2215..\u2215x", "Android/x#/../y", "Android/x?/../y",
        "Android/~/../x", "~/x", "Android/" + new string('n', 300), "Android/" + string.Concat(Enumerable.Repeat("d/", 1200)) + "x",
    ];

    /// <summary>The corpus as theory rows; the sentinel token is replaced by each test.</summary>
    public static TheoryData<string> Rows
    {
        get
        {
            var rows = new TheoryData<string>();
            foreach (var name in Names)
            {
                rows.Add(name);
            }

            return rows;
        }
    }
}
