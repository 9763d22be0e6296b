namespace Vellmark.Update.Routes;

/// <summary>A file of the set in force that a delta may be applied to, as its signed proof lists it.</summary>
/// <param name="FullPath">Where it lies in the installed slot.</param>
/// <param name="Length">Its listed length.</param>
/// <param name="Sha256">Its listed SHA-256, lower-case.</param>
internal sealed record DeltaBase(string FullPath, long Length, string Sha256);
