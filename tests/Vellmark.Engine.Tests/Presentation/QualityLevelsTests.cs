/*
 * Checks the static list of quality levels: its defaults, the range SetLevel accepts, and what
 * happens to the current level when the list is redefined. Each test records LevelChanged events
 * in _changes, and the defaults are restored before and after it because the list outlives the
 * test.
 */
using Vellmark.Engine.Presentation;
using Vellmark.Engine.Tests.Support;

namespace Vellmark.Engine.Tests.Presentation;

[Collection(EngineCollection.Name)]
public sealed class QualityLevelsTests : IDisposable
{
    private readonly List<QualityLevelChange> _changes = [];

    public QualityLevelsTests()
    {
        // Restoring comes before subscribing, so the reset itself cannot end up in _changes.
        QualityLevels.RestoreDefaults();
        QualityLevels.LevelChanged += _changes.Add;
    }

    public void Dispose()
    {
        QualityLevels.LevelChanged -= _changes.Add;
        QualityLevels.RestoreDefaults();
    }

    [Fact]
    public void The_engine_defines_six_levels_and_starts_at_medium()
    {
        Assert.Equal(["Very Low", "Low", "Medium", "High", "Very High", "Ultra"], QualityLevels.Names);
        Assert.Equal("Medium", QualityLevels.Names[QualityLevels.CurrentLevel]);
    }

    [Fact]
    public void Setting_a_level_reports_whether_expensive_changes_apply()
    {
        QualityLevels.SetLevel(5, applyExpensiveChanges: false);
        // The second argument is left out, and the change expected below shows that it defaults to
        // true.
        QualityLevels.SetLevel(0);

        Assert.Equal(0, QualityLevels.CurrentLevel);
        Assert.Equal([new QualityLevelChange(5, false), new QualityLevelChange(0, true)], _changes);
    }

    /// <summary>
    /// With six levels the highest index is 5, so 6 is the first one refused.
    /// </summary>
    [Theory]
    [InlineData(6, -1)]
    [InlineData(6, 6)]
    [InlineData(0, 1)]
    [InlineData(0, -1)]
    public void A_level_outside_the_list_is_refused(int count, int level)
    {
        QualityLevels.DefineLevels(Enumerable.Range(0, count).Select(i => $"L{i}"));

        var failure = Assert.Throws<ArgumentOutOfRangeException>(() => QualityLevels.SetLevel(level));

        Assert.Equal("level", failure.ParamName);
        Assert.Empty(_changes);
    }

    [Fact]
    public void With_no_levels_defined_only_level_zero_can_be_set()
    {
        QualityLevels.DefineLevels([]);
        Assert.Equal(0, QualityLevels.CurrentLevel);

        QualityLevels.SetLevel(0, applyExpensiveChanges: false);

        Assert.Empty(QualityLevels.Names);
        // Only the SetLevel call is recorded: emptying the list moved the level from 2 to 0
        // without an event.
        Assert.Equal([new QualityLevelChange(0, false)], _changes);
    }

    [Fact]
    public void A_shorter_list_moves_the_current_level_to_its_highest()
    {
        QualityLevels.SetLevel(4);
        // Index 4 no longer exists in a list of two, so the level drops to 1.
        QualityLevels.DefineLevels(["Fast", "Pretty"]);
        Assert.Equal(1, QualityLevels.CurrentLevel);

        Assert.Equal("names", Assert.Throws<ArgumentException>(() => QualityLevels.DefineLevels(["Fast", " "])).ParamName);
        // A refused list leaves the previous one in force.
        Assert.Equal(["Fast", "Pretty"], QualityLevels.Names);
    }
}
