using System.Globalization;

namespace Vellmark.ContentTool.Cli;

/// <summary>The line that tells a publisher when the timestamp runs out and how to renew it.</summary>
internal static class TimestampRenewal
{
    /// <summary>When the timestamp expires, and the <c>timestamp</c> command that renews it.</summary>
    public static string Notice(DateTimeOffset expires, string root, string keys) =>
        string.Create(CultureInfo.InvariantCulture, $"The timestamp expires {expires.UtcDateTime:yyyy-MM-dd'T'HH:mm:ss'Z'}; clients refuse the release after that. Renew it before then (on a schedule) with: vellmark-content timestamp {Quoted(Path.GetFullPath(root))} --keys {Quoted(keys)}");

    private static string Quoted(string value) => value.Any(c => char.IsWhiteSpace(c) || c is '\'' or '"') ? $"'{value.Replace("'", "'\\''", StringComparison.Ordinal)}'" : value;
}
