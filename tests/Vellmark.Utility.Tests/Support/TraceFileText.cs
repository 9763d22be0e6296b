using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;

namespace Vellmark.Utility.Tests.Support;

/// <summary>Reads a trace file and splits it into its "\r\n"-ended lines.</summary>
public static partial class TraceFileText
{
    public static string ProgramName =>
        Path.GetFileNameWithoutExtension(Assembly.GetEntryAssembly()?.Location) is { Length: > 0 } name ? name : "UnknownVmkApplication";

    /// <summary>The lines of the file; fails when the file has a byte-order mark or an unended last line.</summary>
    public static List<string> ReadLines(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.False(bytes is [0xEF, 0xBB, 0xBF, ..], "the trace file starts with a byte-order mark");
        var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        Assert.EndsWith("\r\n", text, StringComparison.Ordinal);
        return [.. text[..^2].Split("\r\n")];
    }

    /// <summary>The message of a line, after checking its time stamp.</summary>
    public static string MessageOf(string line)
    {
        var match = LineFormat().Match(line);
        Assert.True(match.Success, $"not a trace line: {line}");
        return match.Groups["message"].Value;
    }

    [GeneratedRegex(@"\A\d{2}/\d{2}/\d{4} \d{2}:\d{2}:\d{2}\.\d{4} (?<message>.*)\z", RegexOptions.Singleline)]
    private static partial Regex LineFormat();
}
