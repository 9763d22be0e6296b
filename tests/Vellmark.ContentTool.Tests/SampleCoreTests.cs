/*
 * Checks the sample's random source and level table directly, without the engine or built content.
 * Two generators with one seed are drawn in lockstep, the score lookup is probed on both sides of
 * a threshold, and neighbouring levels are compared in pairs.
 */
using Sample.Core;

namespace Vellmark.ContentTool.Tests;

/// <summary>The sample's AOT helpers, which the game's fairness and pacing rest on.</summary>
public sealed class SampleCoreTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence_within_the_asked_range()
    {
        var first = new SeededRandom(2024);
        var second = new SeededRandom(2024);
        for (var i = 0; i < 1000; i++)
        {
            var value = first.Range(40f, 1240f);
            Assert.Equal(value, second.Range(40f, 1240f));
            Assert.InRange(value, 40f, 1240f);
            // The upper bound of an integer range is exclusive, so Range(3, 7) may give 3 to 6.
            Assert.InRange(first.Range(3, 7), 3, 6);
            // The result is dropped, but the draw is needed: without it the two generators fall
            // out of step and the next comparison fails.
            second.Range(3, 7);
        }

        Assert.NotEqual(new SeededRandom(1).NextUInt(), new SeededRandom(2).NextUInt());
        Assert.NotEqual(0u, new SeededRandom(0).NextUInt());
    }

    [Fact]
    public void An_empty_integer_range_is_refused()
    {
        var failure = Assert.Throws<ArgumentOutOfRangeException>(() => new SeededRandom(1).Range(5, 5));
        Assert.Equal("max", failure.ParamName);
    }

    /// <summary>
    /// A threshold is inclusive: 99 stays on level 1 and 100 reaches level 2. Scores beyond the
    /// last threshold stay on level 6.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(99, 1)]
    [InlineData(100, 2)]
    [InlineData(449, 3)]
    [InlineData(1000, 6)]
    [InlineData(int.MaxValue, 6)]
    public void A_score_reaches_the_last_level_whose_threshold_it_meets(int score, int level) =>
        Assert.Equal(level, LevelTable.ForScore(score).Number);

    [Fact]
    public void Each_level_is_faster_and_denser_than_the_one_before()
    {
        // Zipping the table with itself shifted by one gives the pairs (1, 2), (2, 3) and so on.
        foreach (var (before, after) in LevelTable.Levels.Zip(LevelTable.Levels.Skip(1)))
        {
            Assert.True(after.ScoreToReach > before.ScoreToReach);
            Assert.True(after.FallSpeed > before.FallSpeed);
            Assert.True(after.SpawnInterval < before.SpawnInterval);
        }
    }
}
