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

    private static readonly string s_longName = "Android/" + new string('n', 300);
    private static readonly string s_deepName = "Android/" + string.Concat(Enumerable.Repeat("d/", 1200)) + "x";

    /// <summary>
    /// Each name with the path below its root that it resolves to (null: the path rules refuse it),
    /// and the installed file the registry resolves it to when an installed manifest lists it
    /// (null: none, because the manifest cannot list it or no file of that name can exist).
    /// Paths are written with "/" as Unix resolves them.
    /// </summary>
    public static readonly (string Name, string? Below, string? Installed)[] Resolutions =
    [
        ("..", null, null),
        ("../x", null, null),
        ("Android/..", null, null),
        ("Android/../x", null, null),
        ("Android/../../x", null, null),
        ("Android/../../sentinel/keep.txt", null, null),
        ("Android\\..\\..\\x", null, null),
        ("Android/..\\..\\x", null, null),
        ("Android/./x", null, null),
        ("./Android/x", null, null),
        ("Android//x", null, null),
        ("Android/x/", null, null),
        ("/x", null, null),
        ("/tmp/x", null, null),
        (SentinelToken, null, null),
        ("\\\\server\\share\\x", null, null),
        ("//server/share/x", null, null),
        ("C:\\x", null, null),
        ("C:x", null, null),
        ("Android/C:x", null, null),
        ("Android/x::$DATA", null, null),
        ("Android/a:b", null, null),
        ("Android/x.", "Android/x.", "Android/x."),
        ("Android/x..", "Android/x..", "Android/x.."),
        ("Android/...", "Android/...", "Android/..."),
        ("Android/x ", "Android/x", "Android/x"),
        ("Android/ x", "Android/ x", "Android/ x"),
        (" Android/x ", "Android/x", "Android/x"),
        ("Android/ /x", "Android/ /x", "Android/ /x"),
        ("Android/x\u0000", null, null),
        ("Android/\u0001x", "Android/\u0001x", "Android/\u0001x"),
        ("Android/x\u001f", "Android/x\u001f", "Android/x\u001f"),
        ("Android/\u007f", "Android/\u007f", "Android/\u007f"),
        ("Android/x\ny", "Android/x\ny", "Android/x\ny"),
        ("Android/%2e%2e/%2e%2e/sentinel/keep.txt", "Android/%2e%2e/%2e%2e/sentinel/keep.txt", "Android/%2e%2e/%2e%2e/sentinel/keep.txt"),
        ("Android/%2e%2e%2f%2e%2e%2fx", "Android/%2e%2e%2f%2e%2e%2fx", "Android/%2e%2e%2f%2e%2e%2fx"),
        ("Android/%2F..%2Fx", "Android/%2F..%2Fx", "Android/%2F..%2Fx"),
        ("Android/\uff0e\uff0e/\uff0e\uff0e/x", "Android/\uff0e\uff0e/\uff0e\uff0e/x", "Android/\uff0e\uff0e/\uff0e\uff0e/x"),
        ("Android/\u2215..\u2215x", "Android/\u2215..\u2215x", "Android/\u2215..\u2215x"),
        ("Android/x#/../y", null, null),
        ("Android/x?/../y", null, null),
        ("Android/~/../x", null, null),

        // Below the root, but outside the platform folder a manifest may list.
        ("~/x", "~/x", null),

        // A name longer than a file name may be: it resolves, but no such file can exist.
        (s_longName, s_longName, null),
        (s_deepName, s_deepName, s_deepName),
    ];

    /// <summary>The names alone.</summary>
    public static string[] Names { get; } = [.. Resolutions.Select(row => row.Name)];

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

    /// <summary>The corpus with its resolutions as theory rows.</summary>
    public static TheoryData<string, string?, string?> ResolutionRows
    {
        get
        {
            var rows = new TheoryData<string, string?, string?>();
            foreach (var (name, below, installed) in Resolutions)
            {
                rows.Add(name, below, installed);
            }

            return rows;
        }
    }
}
