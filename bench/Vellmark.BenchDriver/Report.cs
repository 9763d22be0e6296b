/*
 * Collects the outcome of each measurement and gives it out in three forms: a line as it lands, a
 * Markdown table and a JSON document. Add and AddFailure fill two separate lists, which Table and
 * WriteJson read without changing, so both belong after the last measurement. Row renders a figure
 * for the live line and the table alike.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vellmark.BenchDriver;

/// <summary>The figures of one run: a Markdown table for people and a JSON file for machines.</summary>
internal sealed class Report
{
    // A report file for people and scripts, never embedded in a page: "<=" may stay as it is.
    private static readonly JsonSerializerOptions s_jsonOptions = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly List<Figure> _figures = [];
    private readonly List<(string Figure, string Error)> _failures = [];

    public void Add(Figure figure)
    {
        _figures.Add(figure);
        Console.WriteLine(Row(figure));
    }

    /// <summary>
    /// Keeps only the message of the exception and prints it to standard error, apart from the rows
    /// on standard output. Figures added before the failure stay in the report.
    /// </summary>
    public void AddFailure(string figure, Exception error)
    {
        _failures.Add((figure, error.Message));
        Console.Error.WriteLine($"{figure}: not measured: {error.Message}");
    }

    /// <summary>
    /// True only when something could not be measured; a figure that missed its target does not
    /// count. Program turns this into exit code 1.
    /// </summary>
    public bool HasFailures => _failures.Count > 0;

    public string Table()
    {
        var text = new StringBuilder();
        text.AppendLine("| Figure | Ours (median, min) | Baseline (median, min) | Ratio of medians | Target | Met |");
        text.AppendLine("| --- | ---: | ---: | ---: | --- | --- |");
        foreach (var figure in _figures)
        {
            text.AppendLine(Row(figure));
        }

        foreach (var (figure, error) in _failures)
        {
            // Line breaks in the message become spaces, since one would end the Markdown row
            // early.
            text.AppendLine($"| {figure} | - | - | - | not measured: {error.ReplaceLineEndings(" ")} | - |");
        }

        return text.ToString();
    }

    public void WriteJson(string path, bool quick)
    {
        // The full path is taken first because a bare file name has no folder part to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var document = new
        {
            measuredAt = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            machine = $"{Environment.ProcessorCount} cores, {Environment.OSVersion}, .NET {Environment.Version}",
            quick,
            figures = _figures.Select(f => new
            {
                figure = f.Name,
                unit = f.Unit,
                ours = Math.Round(f.Ours, 2),
                baseline = Math.Round(f.Baseline, 2),
                ratio = Math.Round(f.Ratio, 3),
                oursMin = f.OursMin is { } oursMin ? Math.Round(oursMin, 2) : (double?)null,
                baselineMin = f.BaselineMin is { } baselineMin ? Math.Round(baselineMin, 2) : (double?)null,
                target = f.Target,
                met = f.Met,
                notes = f.Notes,
            }),
            notMeasured = _failures.Select(f => new { figure = f.Figure, error = f.Error }),
        };
        File.WriteAllText(path, JsonSerializer.Serialize(document, s_jsonOptions) + "\n");
    }

    private static string Row(Figure f) => string.Create(
        CultureInfo.InvariantCulture,
        $"| {f.Name} | {Format(f.Ours)} {f.Unit}{Least(f.OursMin)} | {Format(f.Baseline)} {f.Unit}{Least(f.BaselineMin)} | {f.Ratio:F2} | {f.Target} | {f.Met switch { true => "yes", false => "no", null => "-" }} |");

    // Timed rows show the median and, after it, the least round.
    private static string Least(double? value) => value is { } least ? " (min " + Format(least) + ")" : string.Empty;

    /// <summary>
    /// From 1000 up, whole numbers with group separators; below that, at most one decimal: 1234.6
    /// gives "1,235", 12.34 gives "12.3" and 12 stays "12".
    /// </summary>
    private static string Format(double value) =>
        value >= 1000 ? value.ToString("N0", CultureInfo.InvariantCulture) : value.ToString("0.#", CultureInfo.InvariantCulture);
}
