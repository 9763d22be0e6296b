using Spectre.Console;
using Vellmark.ContentTool.Files;
using Vellmark.ContentTool.Verifying;

namespace Vellmark.ContentTool.Cli;

/// <summary>What <c>verify --same-as</c> prints: the files that differ, or that the sets are identical.</summary>
internal static class SetComparisonReport
{
    /// <summary>Verifies the other set, compares it with <paramref name="root"/> and prints the result; 0 when identical, else 1.</summary>
    public static int Show(IAnsiConsole console, string root, string otherPath)
    {
        using var other = ContentSetLocation.Open(otherPath, "--same-as");
        var otherSummary = ContentSetVerifier.Verify(other.Root, ScramblerKey.Compiled);
        var comparison = ContentSetComparison.Compare(root, other.Root);
        if (comparison.Identical)
        {
            console.MarkupLineInterpolated($"[green]Same[/] as {otherPath} (content set {otherSummary.Version}): all {comparison.Same.Count} files identical");
            return 0;
        }

        foreach (var path in comparison.Different)
        {
            console.MarkupLineInterpolated($"[red]differs[/]      {path}");
        }

        foreach (var path in comparison.OnlyInFirst)
        {
            console.MarkupLineInterpolated($"[red]only in DIR[/]  {path}");
        }

        foreach (var path in comparison.OnlyInSecond)
        {
            console.MarkupLineInterpolated($"[red]only in OTHER[/] {path}");
        }

        console.MarkupLineInterpolated($"[red]Not the same[/] as {otherPath}: {comparison.Different.Count} files differ, {comparison.OnlyInFirst.Count + comparison.OnlyInSecond.Count} in one set only, {comparison.Same.Count} identical");
        return 1;
    }
}
