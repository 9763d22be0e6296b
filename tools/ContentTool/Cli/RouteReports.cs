/*
 * Reports what each update between releases costs to fetch, as JSON for programs or as a table for
 * people. Show picks the form and writes the costs in the order given. Numbers use the invariant
 * culture, so the output does not vary with the machine's language.
 */
using System.Globalization;
using Spectre.Console;
using Vellmark.ContentTool.Inspecting;

namespace Vellmark.ContentTool.Cli;

/// <summary>The table (or JSON) of <c>inspect --repository</c>.</summary>
internal static class RouteReports
{
    /// <summary>
    /// Turns property names such as FilesChanged into filesChanged; readers of the JSON depend on
    /// these names.
    /// </summary>
    private static readonly System.Text.Json.JsonSerializerOptions s_json = new() { PropertyNamingPolicy = System.Text.Json.JsonNamingPolicy.CamelCase };

    public static void Show(IAnsiConsole console, IReadOnlyList<UpdateCost> costs, bool json)
    {
        // This comes before the empty check, so no updates gives an empty array instead of a
        // sentence that a parser would reject.
        if (json)
        {
            // The listed properties fix which fields are output and in what order. The text goes
            // to the underlying writer, past the console's markup and line wrapping, and Ratio
            // keeps its full precision, while the table rounds it: 0.12345 becomes 0.123.
            var rows = costs.Select(c => new { c.To, c.From, c.FilesChanged, c.BytesChanged, c.BytesFetched, c.Ratio, c.Deltas, c.Compressed, c.Whole });
            console.Profile.Out.Writer.Write(System.Text.Json.JsonSerializer.Serialize(rows, s_json));
            return;
        }

        if (costs.Count == 0)
        {
            console.MarkupLine("The repository holds one release or none: no update to show.");
            return;
        }

        var table = new Table().AddColumns("Release", "From", "Files changed", "Bytes changed", "Bytes fetched", "Fetched / changed", "By delta", "Compressed", "Whole");
        foreach (var cost in costs)
        {
            table.AddRow(
                Markup.Escape(cost.To),
                Markup.Escape(cost.From),
                Number(cost.FilesChanged),
                Number(cost.BytesChanged),
                Number(cost.BytesFetched),
                cost.Ratio.ToString("0.000", CultureInfo.InvariantCulture),
                Number(cost.Deltas),
                Number(cost.Compressed),
                Number(cost.Whole));
        }

        console.Write(table);
        console.MarkupLine("A delta needs the client's set installed with its proof; from the packaged set a client fetches compressed or whole files. The manifest and the metadata are not counted.");
    }

    /// <summary>
    /// Takes a long so that file counts and byte totals share one format, without group separators.
    /// </summary>
    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);
}
