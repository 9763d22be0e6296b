using System.Text.RegularExpressions;

/// <summary>Hides the session token of a login result that is written to the log.</summary>
internal static partial class LoginTextRedaction
{
    /// <summary><paramref name="text"/> with the value of every "token" string member replaced by *** (also when the text breaks off inside it); null stays null.</summary>
    public static string? HideToken(string? text) => text is null ? null : TokenMember().Replace(text, "$1***$2");

    [GeneratedRegex("""("token"\s*:\s*")(?:[^"\\]|\\.)*("?)""", RegexOptions.CultureInvariant, matchTimeoutMilliseconds: 1000)]
    private static partial Regex TokenMember();
}
