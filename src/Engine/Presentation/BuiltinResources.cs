using Vellmark.Engine.Graphics;

namespace Vellmark.Engine.Presentation;

/// <summary>
/// Content shipped with the program in the <see cref="FolderName"/> folder beside it. Resources
/// are addressed by a relative path with '/' between its parts and without the file's extension;
/// textures are PNG files. Paths stay inside the folder: rooted paths, '\' and ".." parts are
/// refused.
/// </summary>
public static class BuiltinResources
{
    /// <summary>The folder's name beside the program.</summary>
    public const string FolderName = "BuiltinResources";

    private const string TextureExtension = ".png";

    /// <summary>Another folder to read from instead of the one beside the program (tests, tools).</summary>
    public static string? FolderOverride { get; set; }

    /// <summary>The full path of the folder resources are read from.</summary>
    public static string FolderPath =>
        Path.GetFullPath(string.IsNullOrWhiteSpace(FolderOverride) ? Path.Combine(AppContext.BaseDirectory, FolderName) : FolderOverride);

    /// <summary>Loads the texture at <paramref name="path"/>, or returns null when there is none.</summary>
    /// <exception cref="ArgumentException">The path is blank or would leave the folder.</exception>
    /// <exception cref="InvalidDataException">The file is there but is not a PNG image (its pixels are decoded at the first draw).</exception>
    /// <exception cref="IOException">The file is there but could not be read.</exception>
    public static Texture? LoadTexture(string path)
    {
        var file = ResolveFile(path, TextureExtension);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }

        try
        {
            return Texture.FromPngDeferred(bytes);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"The built-in texture '{path}' ({file}) cannot be decoded: {ex.Message}", ex);
        }
    }

    private static string ResolveFile(string path, string extension)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var parts = path.Split('/');
        if (Path.IsPathRooted(path)
            || path.Contains('\\', StringComparison.Ordinal)
            || path.Contains('\0', StringComparison.Ordinal)
            || parts.Any(part => part is "" or "." or ".."))
        {
            throw Refused(path);
        }

        var root = FolderPath;
        var file = Path.GetFullPath(Path.Combine([root, .. parts]) + extension);
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!file.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, comparison))
        {
            throw Refused(path);
        }

        return file;
    }

    private static ArgumentException Refused(string path) => new(
        $"The built-in resource path '{path}' must be relative, with '/' between non-empty parts and no '.' or '..' parts, so that it stays inside the built-in resources folder.",
        nameof(path));
}
