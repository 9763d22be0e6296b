using System.Diagnostics.CodeAnalysis;

namespace Vellmark.Engine.Loading.Files;

/// <summary>
/// Where a loader URI points: a file (<c>file:///path</c>) or an entry of a zip archive
/// (<c>jar:file:///archive.zip!/path/in/archive</c>, the form a phone's package uses).
/// </summary>
/// <param name="FilePath">The local path of the file, or of the archive.</param>
/// <param name="EntryName">The entry's name inside the archive; null for a plain file.</param>
internal sealed record LoaderAddress(string FilePath, string? EntryName)
{
    private const string ArchivePrefix = "jar:";
    private const string EntrySeparator = "!/";
    private const string FilePrefix = "file:";

    /// <summary>Parses <paramref name="uri"/>, or explains in <paramref name="error"/> why it is not one the loader reads.</summary>
    public static bool TryParse(string uri, [NotNullWhen(true)] out LoaderAddress? address, [NotNullWhen(false)] out string? error)
    {
        address = null;
        if (uri.StartsWith(ArchivePrefix, StringComparison.OrdinalIgnoreCase))
        {
            var rest = uri[ArchivePrefix.Length..];
            var separator = rest.IndexOf(EntrySeparator, StringComparison.Ordinal);
            if (separator < 0)
            {
                error = "Archive URI has no '!/' entry separator: " + uri;
                return false;
            }

            var entry = Uri.UnescapeDataString(rest[(separator + EntrySeparator.Length)..]);
            if (entry.Length == 0 || entry.EndsWith('/'))
            {
                error = "Archive URI names no entry: " + uri;
                return false;
            }

            if (!TryParseFileUri(rest[..separator], uri, out var archivePath, out error))
            {
                return false;
            }

            address = new LoaderAddress(archivePath, entry);
            return true;
        }

        if (!TryParseFileUri(uri, uri, out var path, out error))
        {
            return false;
        }

        address = new LoaderAddress(path, null);
        return true;
    }

    private static bool TryParseFileUri(string text, string whole, [NotNullWhen(true)] out string? path, [NotNullWhen(false)] out string? error)
    {
        path = null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var parsed))
        {
            error = "Invalid URI: " + whole;
            return false;
        }

        if (!parsed.IsFile)
        {
            error = "Unsupported URI scheme '" + parsed.Scheme + "': " + whole;
            return false;
        }

        // The URI parser takes a bare rooted path for a file URI; the loader wants the URI form.
        if (!text.StartsWith(FilePrefix, StringComparison.OrdinalIgnoreCase))
        {
            error = "Not a URI (a file path needs the file:// form): " + whole;
            return false;
        }

        // A host would send the read over the network (a share); the loader reads local files only.
        if (parsed.IsUnc || parsed.Host.Length > 0)
        {
            error = "File URI with a host is not supported: " + whole;
            return false;
        }

        if (parsed.Query.Length > 0 || parsed.Fragment.Length > 0)
        {
            error = "File URI with a query or fragment is not supported: " + whole;
            return false;
        }

        path = parsed.LocalPath;
        error = null;
        return true;
    }
}
