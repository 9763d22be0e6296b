namespace Vellmark.Engine.Preferences;

/// <summary>
/// A host's copy in memory of the preferences file and where it was read from; the state behind
/// <see cref="StoredPreferences"/>. Members are used under <see cref="Gate"/>.
/// </summary>
internal sealed class PreferenceCache
{
    public Lock Gate { get; } = new();

    public Dictionary<string, int> Values { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The file <see cref="Values"/> were read from; null before the first read.</summary>
    public string? LoadedFrom { get; set; }

    public bool Unsaved { get; set; }
}
