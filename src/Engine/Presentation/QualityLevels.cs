namespace Vellmark.Engine.Presentation;

/// <summary>
/// The named graphics quality levels, from the lowest (index 0) to the highest, and the current
/// one. The engine defines six, <see cref="DefaultNames"/>, and starts at
/// <see cref="DefaultLevel"/>; a game (or a test) may define its own list. The current level is
/// held for the life of the engine host (the process, in a program); a new host starts at the
/// defaults. Main thread.
/// </summary>
public static class QualityLevels
{
    /// <summary>The level the engine starts at: "Medium" among the default names.</summary>
    public const int DefaultLevel = 2;

    private static readonly string[] s_defaultNames = ["Very Low", "Low", "Medium", "High", "Very High", "Ultra"];

    /// <summary>The engine's own levels, lowest first.</summary>
    public static IReadOnlyList<string> DefaultNames => Array.AsReadOnly(s_defaultNames);

    /// <summary>Raised on every <see cref="SetLevel"/>, after the level has changed.</summary>
    public static event Action<QualityLevelChange>? LevelChanged
    {
        add => Levels.LevelChanged += value;
        remove => Levels.LevelChanged -= value;
    }

    /// <summary>The names of the levels, lowest first. May be empty.</summary>
    public static IReadOnlyList<string> Names => Array.AsReadOnly(Levels.Names);

    /// <summary>The index of the current level; 0 when no levels are defined.</summary>
    public static int CurrentLevel => Levels.CurrentLevel;

    private static QualityLevelSet Levels => EngineParts.Current.Quality;

    /// <summary>
    /// Makes <paramref name="level"/> current. With <paramref name="applyExpensiveChanges"/> false,
    /// settings that are costly to change wait for a later change that applies them.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">
    /// <paramref name="level"/> is not the index of a defined level (0 is accepted when none is defined).
    /// </exception>
    public static void SetLevel(int level, bool applyExpensiveChanges = true) => Levels.SetLevel(level, applyExpensiveChanges);

    /// <summary>
    /// Replaces the list of levels (lowest first; it may be empty). The current level is kept if it
    /// still exists, else it becomes the highest new level (0 when there is none).
    /// </summary>
    /// <exception cref="ArgumentException">A name is null or blank.</exception>
    public static void DefineLevels(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        string[] defined = [.. names];
        if (defined.Any(string.IsNullOrWhiteSpace))
        {
            throw new ArgumentException("A quality level needs a name that is not blank.", nameof(names));
        }

        Levels.DefineLevels(defined);
    }

    /// <summary>Goes back to the engine's six levels at <see cref="DefaultLevel"/>.</summary>
    public static void RestoreDefaults() => Levels.RestoreDefaults();
}
