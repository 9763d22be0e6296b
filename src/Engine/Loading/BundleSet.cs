namespace Vellmark.Engine.Loading;

/// <summary>
/// The bundles a host has loaded, in load order; the state behind <see cref="ContentBundle.Loaded"/>.
/// Bundles arrive from the thread pool, so every member takes the lock.
/// </summary>
internal sealed class BundleSet
{
    private readonly Lock _gate = new();
    private readonly List<ContentBundle> _loaded = [];

    public IReadOnlyList<ContentBundle> Loaded
    {
        get
        {
            lock (_gate)
            {
                return _loaded.ToArray();
            }
        }
    }

    /// <summary>Finds a scene by name across the loaded bundles.</summary>
    public BundleScene? FindScene(string name)
    {
        lock (_gate)
        {
            foreach (var bundle in _loaded)
            {
                if (bundle.FindOwnScene(name) is { } scene)
                {
                    return scene;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Adds a freshly read bundle to the loaded ones. A scene name that a loaded bundle already
    /// holds is refused, so a name never means two scenes.
    /// </summary>
    /// <exception cref="InvalidDataException">A scene of the bundle is already loaded.</exception>
    public void Register(ContentBundle bundle)
    {
        lock (_gate)
        {
            foreach (var loaded in _loaded)
            {
                var clash = bundle.SceneNames.FirstOrDefault(loaded.HasScene);
                if (clash is not null)
                {
                    throw new InvalidDataException($"Invalid bundle '{bundle.Source}': scene '{clash}' is already loaded from bundle '{loaded.Source}'.");
                }
            }

            _loaded.Add(bundle);
        }
    }
}
