namespace Vellmark.Releases.Routes;

/// <summary>A file a route target names: the base a delta applies to, or the file a route produces.</summary>
/// <param name="Path">Its target path.</param>
/// <param name="Length">Its length in bytes.</param>
/// <param name="Sha256">Its SHA-256, 64 lower-case hexadecimal digits.</param>
public sealed record RouteFile(string Path, long Length, string Sha256);
