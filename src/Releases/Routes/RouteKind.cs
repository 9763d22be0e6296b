namespace Vellmark.Releases.Routes;

/// <summary>How a route target turns into the file it produces.</summary>
public enum RouteKind
{
    /// <summary>The file, zstd-compressed.</summary>
    Compressed,

    /// <summary>A zstd delta that needs the base file as its reference (patch-from).</summary>
    Delta,
}
