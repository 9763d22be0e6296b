using Vellmark.ContentTool.Building;

namespace Vellmark.ContentTool.Files;

/// <summary>
/// A content set to read: a folder that holds <c>Android/</c>, or an archive (<c>app.zip</c>, or
/// a folder that holds one) whose <c>assets/</c> folder is extracted to a temporary folder for
/// as long as the location is open.
/// </summary>
public sealed class ContentSetLocation : IDisposable
{
    private readonly string? _temporary;

    private ContentSetLocation(string root, string? temporary)
    {
        Root = root;
        _temporary = temporary;
    }

    /// <summary>The folder that holds <c>Android/</c>.</summary>
    public string Root { get; }

    /// <summary>Opens a folder or an archive.</summary>
    /// <param name="path">The folder that holds <c>Android/</c>, an archive, or a folder that holds one.</param>
    /// <param name="option">
    /// The command-line option that named the path, if any: failures then quote it, and a folder
    /// without <c>Android/manifest.json</c> is refused here with its path.
    /// </param>
    /// <exception cref="DirectoryNotFoundException">Neither a folder nor an archive exists there, or (with an option) the folder is not a content set.</exception>
    public static ContentSetLocation Open(string path, string? option = null)
    {
        var full = Path.GetFullPath(path);
        var archive = File.Exists(full) ? full
            : Directory.Exists(full) && !Directory.Exists(Path.Combine(full, HotUpdatePaths.CurrentPlatformFolder)) && File.Exists(Path.Combine(full, ContentArchive.FileName))
                ? Path.Combine(full, ContentArchive.FileName)
                : null;
        if (archive is null)
        {
            if (!Directory.Exists(full))
            {
                throw new DirectoryNotFoundException(option is null ? "Content set not found: " + full : $"{option} {full}: no such folder or archive; {NextStep(option)}.");
            }

            var manifest = HotUpdatePaths.GetManifestRelativePath(HotUpdatePaths.CurrentPlatformFolder);
            if (option is not null && !File.Exists(HotUpdatePaths.GetSafeFilePath(full, manifest)))
            {
                throw new DirectoryNotFoundException($"{option} {full} is not a content set: it holds neither {manifest} nor {ContentArchive.FileName}; {NextStep(option)}.");
            }

            return new ContentSetLocation(full, null);
        }

        var temporary = Path.Combine(Path.GetTempPath(), "vellmark-set-" + Guid.NewGuid().ToString("N"));
        try
        {
            ContentArchive.ExtractAssets(archive, temporary);
        }
        catch (InvalidDataException ex) when (option is not null)
        {
            if (Directory.Exists(temporary))
            {
                Directory.Delete(temporary, recursive: true);
            }

            throw new InvalidDataException($"{option} {archive} is not a content set archive ({ex.Message.TrimEnd('.')}); give a folder that holds Android/, or the app.zip that build --archive wrote.", ex);
        }
        catch
        {
            if (Directory.Exists(temporary))
            {
                Directory.Delete(temporary, recursive: true);
            }

            throw;
        }

        return new ContentSetLocation(temporary, temporary);
    }

    // What a user who named the wrong folder should give instead.
    private static string NextStep(string option) => option == "--assets-dir"
        ? "give the client's packaged-assets folder (PackagedAssets beside the launcher)"
        : "give the folder that build --out wrote, or its app.zip";

    /// <inheritdoc />
    public void Dispose()
    {
        if (_temporary is not null && Directory.Exists(_temporary))
        {
            Directory.Delete(_temporary, recursive: true);
        }
    }
}
