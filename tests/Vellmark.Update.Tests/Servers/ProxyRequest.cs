namespace Vellmark.Update.Tests.Servers;

/// <summary>A request the fault proxy saw, and the status it answered.</summary>
public sealed record ProxyRequest(int Index, string Path, string? Range, string? IfRange)
{
    /// <summary>The status the client was sent.</summary>
    public int AnsweredStatus { get; set; }
}
