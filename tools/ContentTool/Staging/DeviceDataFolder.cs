using Vellmark.ContentTool.Building;
using Vellmark.Engine.Folders;
using Vellmark.Engine.Preferences;

namespace Vellmark.ContentTool.Staging;

/// <summary>
/// Chooses the persistent-data folder to stage into, as the client would find it: the given
/// folder, else the client's own (<c>VELLMARK_DATA_DIR</c>, else the platform default, asked of
/// the engine). A staged update in a folder the client never reads is silently ignored, so a
/// folder that cannot be the client's is refused before anything is written.
/// </summary>
public static class DeviceDataFolder
{
    /// <summary>The option that names the folder, as messages quote it.</summary>
    public const string Option = "--data-dir";

    /// <summary>The folder a client started without <c>--data-dir</c> uses.</summary>
    public static string ClientDefault => EngineFolders.EnvironmentDataFolderPath;

    /// <summary>Resolves and checks the folder to stage into.</summary>
    /// <param name="given">The folder named on the command line, or null for the client's own.</param>
    /// <param name="force">Accept a folder that is neither the client's own nor holds its data.</param>
    /// <returns>The folder's full path.</returns>
    /// <exception cref="InvalidOperationException">The folder is a file, holds a packaged content set, or (without <paramref name="force"/>) is not one the client uses.</exception>
    public static string Resolve(string? given, bool force)
    {
        var clientDefault = Trim(ClientDefault);
        if (string.IsNullOrWhiteSpace(given))
        {
            Check(clientDefault, clientDefault);
            return clientDefault;
        }

        var path = Trim(Path.GetFullPath(given));
        Check(path, clientDefault);
        if (!force && !string.Equals(path, clientDefault, StringComparison.Ordinal) && !HoldsClientData(path))
        {
            throw new InvalidOperationException(
                $"{Option} {path} is not where the client looks for its data ({clientDefault}, from {EngineFolders.DataDirectoryVariable} or the default) "
                + $"and holds none of its folders; give the folder the client runs with, or add --force.");
        }

        return path;
    }

    private static void Check(string path, string clientDefault)
    {
        if (File.Exists(path))
        {
            throw new InvalidOperationException($"{Option} {path} is a file, not a folder.");
        }

        var manifest = Path.Combine(path, HotUpdatePaths.CurrentPlatformFolder, HotUpdatePaths.ManifestFileName);
        if (File.Exists(manifest) || File.Exists(Path.Combine(path, ContentArchive.FileName)))
        {
            throw new InvalidOperationException(
                $"{Option} {path} holds a packaged content set; give the client's persistent-data folder (by default {clientDefault}), not its assets.");
        }
    }

    private static bool HoldsClientData(string path) =>
        ClientFolders(path).Any(Directory.Exists)
        || File.Exists(Path.Combine(path, StoredPreferences.FileName));

    // What a client that has started once leaves in its data folder.
    private static string[] ClientFolders(string path) =>
        [HotUpdatePaths.GetInstallRoot(path), HotUpdatePaths.GetStagingRoot(path), HotUpdatePaths.GetStateRoot(path)];

    private static string Trim(string path) => Path.TrimEndingDirectorySeparator(path);
}
