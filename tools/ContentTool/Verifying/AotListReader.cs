namespace Vellmark.ContentTool.Verifying;

/// <summary>
/// Reads the AOT list with the client's own reader, against the hot-update images of the content
/// set being checked rather than the start-up driver's process-wide list.
/// </summary>
public static class AotListReader
{
    /// <summary>Parses the list; <paramref name="hotUpdateImagePaths"/> are the receipt's image paths.</summary>
    /// <exception cref="InvalidDataException">The list breaks a rule; the message is the client's.</exception>
    public static List<string> Parse(byte[]? metadataBytes, IEnumerable<string> hotUpdateImagePaths) =>
        HotUpdateLoadDll.ParseAotAssemblyFiles(metadataBytes, HotUpdateLoadDll.ReservedNamesFor(hotUpdateImagePaths));
}
