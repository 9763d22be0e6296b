namespace Sample.Core;

/// <summary>The levels of the game: each faster and denser than the one before.</summary>
public static class LevelTable
{
    private static readonly LevelSpec[] s_levels =
    [
        new(1, 0, 0.30f, 0.90f, 0.25f),
        new(2, 100, 0.36f, 0.80f, 0.30f),
        new(3, 250, 0.42f, 0.70f, 0.35f),
        new(4, 450, 0.50f, 0.60f, 0.40f),
        new(5, 700, 0.58f, 0.52f, 0.45f),
        new(6, 1000, 0.66f, 0.45f, 0.50f),
    ];

    /// <summary>Every level, in order.</summary>
    public static IReadOnlyList<LevelSpec> Levels => s_levels;

    /// <summary>The level a score has reached: the last one whose threshold it meets.</summary>
    public static LevelSpec ForScore(int score)
    {
        var level = s_levels[0];
        foreach (var candidate in s_levels)
        {
            if (score >= candidate.ScoreToReach)
            {
                level = candidate;
            }
        }

        return level;
    }
}
