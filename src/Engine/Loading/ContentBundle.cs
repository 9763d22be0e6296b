using Vellmark.Engine.Graphics;

namespace Vellmark.Engine.Loading;

/// <summary>
/// A loaded bundle of content: scenes and textures read from a zip archive (format in
/// BUNDLE-FORMAT.md). A bundle is read whole into memory when it loads and stays loaded for the
/// life of the engine host that loaded it (the process, in a program); its scenes are then found
/// by name by <see cref="SceneLoading"/>.
/// </summary>
public sealed partial class ContentBundle
{
    /// <summary>The name of the index entry every bundle holds.</summary>
    public const string IndexEntryName = "bundle.json";

    /// <summary>The index format this engine reads.</summary>
    public const int CurrentFormatVersion = 1;

    private readonly Lock _textureGate = new();
    private readonly Dictionary<string, BundleScene> _scenes;
    private readonly Dictionary<string, string> _textureEntries;
    private readonly Dictionary<string, byte[]> _pngByName;
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);

    private ContentBundle(string source, Dictionary<string, SceneFile> scenes, Dictionary<string, string> sceneEntries,
        Dictionary<string, string> textureEntries, Dictionary<string, byte[]> pngByName)
    {
        Source = source;
        _scenes = scenes.ToDictionary(s => s.Key, s => new BundleScene(this, s.Key, sceneEntries[s.Key], s.Value), StringComparer.Ordinal);
        _textureEntries = textureEntries;
        _pngByName = pngByName;
        SceneNames = [.. _scenes.Keys];
        TextureNames = [.. textureEntries.Keys];
    }

    /// <summary>Every bundle the current host has loaded so far, in load order.</summary>
    public static IReadOnlyList<ContentBundle> Loaded => EngineParts.Current.Bundles.Loaded;

    /// <summary>Where the bundle was loaded from: a file path or a loader URI.</summary>
    public string Source { get; }

    /// <summary>The names of its scenes, in index order.</summary>
    public IReadOnlyList<string> SceneNames { get; }

    /// <summary>The names of its textures, in index order.</summary>
    public IReadOnlyList<string> TextureNames { get; }

    /// <summary>Starts loading the bundle file at <paramref name="path"/> on the thread pool.</summary>
    public static BundleLoadOperation LoadFromFileAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return BundleLoadOperation.Start(path, EngineParts.Current.Bundles);
    }

    /// <summary>Whether this bundle holds a scene of exactly that name.</summary>
    public bool HasScene(string name) => _scenes.ContainsKey(name);

    /// <summary>
    /// The texture of that name, decoded on first use and kept; null when the bundle has none by
    /// that name. An entry that is not a readable PNG raises <see cref="InvalidDataException"/>.
    /// Main thread.
    /// </summary>
    public Texture? LoadTexture(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_textureGate)
        {
            if (_textures.TryGetValue(name, out var texture))
            {
                return texture;
            }

            if (!_pngByName.TryGetValue(name, out var png))
            {
                return null;
            }

            try
            {
                texture = Texture.FromPng(png);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                throw new InvalidDataException($"Invalid bundle '{Source}': texture '{name}' (entry '{_textureEntries[name]}') is not a readable PNG: {ex.Message}", ex);
            }

            // The decoded texture replaces its compressed bytes.
            _textures.Add(name, texture);
            _pngByName.Remove(name);
            return texture;
        }
    }

    /// <summary>This bundle's scene of that name, or null.</summary>
    internal BundleScene? FindOwnScene(string name) => _scenes.GetValueOrDefault(name);

    /// <summary>Adds a freshly read bundle to the current host's loaded ones (see <see cref="BundleSet.Register"/>).</summary>
    internal static void Register(ContentBundle bundle) => EngineParts.Current.Bundles.Register(bundle);
}
