/*
 * Formats the results of the commands for the console: summaries for build and verify, staged
 * changes for stage and stage-release, and the full report for inspect. Table cells are parsed as
 * markup, so text that comes from a content set is escaped before it goes into a row. Tables
 * prints missing parts as "absent" or "<null>" so that an incomplete set can still be shown.
 */
using Spectre.Console;
using Vellmark.ContentTool.Inspecting;
using Vellmark.ContentTool.Staging;
using Vellmark.ContentTool.Verifying;

namespace Vellmark.ContentTool.Cli;

/// <summary>The tables the commands print.</summary>
internal static class Reports
{
    public static void Summary(IAnsiConsole console, ContentSetSummary summary)
    {
        var table = new Table().AddColumns("Kind", "Contents");
        // The names are joined in the order of the list, which is the load order the label
        // promises, so don't sort them.
        table.AddRow("Hot-update assemblies (load order)", Markup.Escape(string.Join(", ", summary.HotUpdateAssemblies)));
        table.AddRow("AOT images", Markup.Escape(string.Join(", ", summary.AotAssemblies)));
        table.AddRow("Scenes", Markup.Escape(string.Join(", ", summary.Scenes)));
        console.Write(table);
    }

    public static void Staged(IAnsiConsole console, StageResult result)
    {
        // Names the set that the update was compared with: the installed one or the packaged one.
        var from = result.FromInstalled ? "installed" : "packaged";
        console.MarkupLineInterpolated($"[green]Staged[/] {result.ToVersion} over the {from} {result.FromVersion}; record {result.PendingInstallPath}");
        var table = new Table().AddColumns("Action", "Path");
        foreach (var path in result.FilesToUpdate)
        {
            table.AddRow("update", Markup.Escape(path));
        }

        foreach (var path in result.FilesToDelete)
        {
            table.AddRow("delete", Markup.Escape(path));
        }

        console.Write(table);
    }

    /// <summary>
    /// Prints manifest, receipt and AOT list in turn. A missing receipt or list gets an "absent"
    /// heading and no table; one that is present but has no assemblies list gets its normal
    /// heading, also without a table.
    /// </summary>
    public static void Tables(IAnsiConsole console, ContentSetReport report)
    {
        var manifest = report.Manifest;
        Heading(console, $"manifest.json: version {manifest.version}, platform {manifest.platform}");
        var files = new Table().AddColumns("Path", "Size", "MD5", "Startup");
        // Lookup is ordinal, so a startup entry that differs from a file path only in case doesn't
        // mark it. A null list counts as empty.
        var startup = new HashSet<string>(manifest.startupFiles ?? [], StringComparer.Ordinal);
        foreach (var file in manifest.files ?? [])
        {
            // Sizes use the invariant culture, so the output doesn't vary with the user's locale.
            files.AddRow(Markup.Escape(file.path ?? "<null>"), file.size.ToString(System.Globalization.CultureInfo.InvariantCulture), Markup.Escape(file.hash ?? "<null>"), startup.Contains(file.path ?? "") ? "yes" : "");
        }

        console.Write(files);

        var receipt = report.Receipt;
        Heading(console, receipt is null ? "RuntimeAssembliesReceipt.json: absent" : $"RuntimeAssembliesReceipt.json: format {receipt.formatVersion}, target {receipt.target}");
        if (receipt?.assemblies is { } assemblies)
        {
            var table = new Table().AddColumns("#", "Path", "Size", "MD5");
            for (var i = 0; i < assemblies.Count; i++)
            {
                // Numbering starts at 1, so index 0 prints as 1. A null entry still gets its row,
                // with "<null>" for path and hash and a blank size, which keeps the numbers in
                // step with the list.
                table.AddRow((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Markup.Escape(assemblies[i]?.path ?? "<null>"), assemblies[i]?.size.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "", Markup.Escape(assemblies[i]?.hash ?? "<null>"));
            }

            console.Write(table);
        }

        var aot = report.AotList;
        Heading(console, aot is null ? HotUpdatePaths.AotMetadataRelativePath + ": absent" : $"{HotUpdatePaths.AotMetadataRelativePath}: format {aot.formatVersion}, platform {aot.platform}, build target {aot.buildTarget}");
        if (aot?.assemblies is { } names)
        {
            var table = new Table().AddColumns("AOT assembly");
            foreach (var name in names)
            {
                table.AddRow(Markup.Escape(name ?? "<null>"));
            }

            console.Write(table);
        }
    }

    // A rule across the terminal; a plain line elsewhere, where the width is no screen's.
    private static void Heading(IAnsiConsole console, string text)
    {
        // A Rule fills the console's width, which is 10,000 columns when output is redirected, so
        // a piped heading would become one huge line. Its title is markup and needs escaping;
        // WriteLine below takes plain text, where escaping would double the brackets.
        if (console.Profile.Out.IsTerminal)
        {
            console.Write(new Rule(Markup.Escape(text)).LeftJustified());
        }
        else
        {
            console.WriteLine(text);
        }
    }
}
