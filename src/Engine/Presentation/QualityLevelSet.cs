/*
 * Keeps a list of level names and a current index that stays inside it, or at 0 when the list is
 * empty; only SetLevel raises the event, so replacing or restoring the list is silent.
 */
namespace Vellmark.Engine.Presentation;

/// <summary>A host's quality levels and the current one; the state behind <see cref="QualityLevels"/>.</summary>
internal sealed class QualityLevelSet
{
    public event Action<QualityLevelChange>? LevelChanged;

    public string[] Names { get; private set; } = [.. QualityLevels.DefaultNames];

    public int CurrentLevel { get; private set; } = QualityLevels.DefaultLevel;

    public void SetLevel(int level, bool applyExpensiveChanges)
    {
        // An empty list gives -1 here, raised to 0 so that level 0 is still accepted.
        var highest = Math.Max(Names.Length - 1, 0);
        ArgumentOutOfRangeException.ThrowIfNegative(level);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(level, highest);
        CurrentLevel = level;
        // Raised after the assignment, so handlers reading CurrentLevel see the new level, and
        // even when the level is unchanged.
        LevelChanged?.Invoke(new QualityLevelChange(level, applyExpensiveChanges));
    }

    public void DefineLevels(string[] names)
    {
        // The array is kept without copying, so the caller must not modify it afterwards.
        Names = names;
        // With three new names, level 4 drops to 2 while level 1 stays.
        CurrentLevel = Math.Min(CurrentLevel, Math.Max(names.Length - 1, 0));
    }

    public void RestoreDefaults()
    {
        Names = [.. QualityLevels.DefaultNames];
        CurrentLevel = QualityLevels.DefaultLevel;
    }
}
