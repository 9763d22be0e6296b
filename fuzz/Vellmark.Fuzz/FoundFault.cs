namespace Vellmark.Fuzz;

/// <summary>One distinct fault: its first report, how often it recurred, and where its input was saved.</summary>
internal sealed record FoundFault(string Signature, string Report, long Count, string? InputFile);
