/*
 * Checks how VmkDebug registers, finds and switches log categories, and how it treats ids and
 * arguments it cannot use. That state is static, so the class joins a shared collection and resets
 * the fixture before each test. Tests register categories of their own and work from the current
 * count, not from a fixed number.
 */
using Vellmark.Utility.Tests.Support;

namespace Vellmark.Utility.Tests;

[Collection(VmkDebugStateCollection.Name)]
public sealed class CategoryTests
{
    private readonly VmkDebugFixture _fixture;

    public CategoryTests(VmkDebugFixture fixture)
    {
        _fixture = fixture;
        fixture.Reset();
    }

    [Fact]
    public void RegistrationReusesNamesOrdinallyAndHandsOutTheNextId()
    {
        // A random name cannot collide with a category that an earlier test registered.
        var name = "Test-" + Guid.NewGuid().ToString("N");
        var next = VmkDebug.NumLogCategories;

        var id = VmkDebug.RegisterLogCategory(name, false);
        // The name is already known, so the existing id comes back and the true is ignored: the
        // category stays off, as asserted below.
        var again = VmkDebug.RegisterLogCategory(name, true);
        var otherCase = VmkDebug.RegisterLogCategory(name.ToUpperInvariant(), true);

        Assert.Equal(next, id);
        Assert.Equal(id, again);
        Assert.False(VmkDebug.IsCategoryEnabled(id));
        Assert.Equal(id + 1, otherCase);
        Assert.Equal(next + 2, VmkDebug.NumLogCategories);
        var all = VmkDebug.LogCategories().ToList();
        Assert.Equal(VmkDebug.NumLogCategories, all.Count);
        // Ids are positions in the list, so skipping id entries leaves just the two added here.
        Assert.Equal([name, name.ToUpperInvariant()], all.Skip(id).Select(c => c.Name));
    }

    [Fact]
    public void SwitchesActOnTheSharedObjectAndIgnoreUnknownIds()
    {
        var id = VmkDebugFixture.NewCategory();
        var category = VmkDebug.LogCategories().ElementAt(id);

        VmkDebug.ToggleCategoryEnabled(id);
        Assert.False(category.IsEnabled);
        category.IsEnabled = true;
        Assert.True(VmkDebug.IsCategoryEnabled(id));
        VmkDebug.SetCategoryEnabled(id, false);
        Assert.False(category.IsEnabled);

        // Ids past the end and below zero must neither throw nor add a category; the final count
        // proves the latter.
        var unknown = VmkDebug.NumLogCategories + 100;
        VmkDebug.SetCategoryEnabled(unknown, true);
        VmkDebug.ToggleCategoryEnabled(unknown);
        VmkDebug.SetCategoryEnabled(-1, true);
        Assert.False(VmkDebug.IsCategoryEnabled(unknown));
        Assert.False(VmkDebug.IsCategoryEnabled(-1));
        Assert.Equal(unknown - 100, VmkDebug.NumLogCategories);
    }

    [Fact]
    public void GetCategoryIdGoesByIdentityNotName()
    {
        var id = VmkDebugFixture.NewCategory();
        var registered = VmkDebug.LogCategories().ElementAt(id);

        Assert.Equal(id, VmkDebug.GetCategoryId(registered));
        // A second object with the same name is not the registered one, so the lookup gives -1.
        Assert.Equal(-1, VmkDebug.GetCategoryId(new VmkDebug.LogCategory(registered.Name, true)));
    }

    [Fact]
    public void AnUnregisteredIdTracesAsGeneral()
    {
        var message = VmkDebugFixture.NewMessage("stray");

        // One id is too high and the other negative; both fall back to General and the message is
        // still delivered.
        VmkDebug.Trace(int.MaxValue, message);
        VmkDebug.Warning(-5, message);

        var entries = VmkDebug.GetRecentHistory(2);
        var general = VmkDebug.LogCategories().ElementAt(VmkDebug.Category.General);
        Assert.All(entries, e => Assert.Same(general, e.Category));
        Assert.Equal($"[Log][General]: {message}\n[Warning][General]: {message}\n", VmkDebug.GetRecentHistoryString(2, "\n"));
        // The handler sees the warning as a "[warning]" prefix and a true flag, while the history
        // text shows it as the entry's level.
        Assert.Equal([$"trace|False|{message}", $"trace|True|[warning] {message}"], _fixture.Journal.Entries);
    }

    [Fact]
    public void ArgumentsThatMustBeGivenAreChecked()
    {
        Assert.Equal("name", Assert.Throws<ArgumentNullException>(() => new VmkDebug.LogCategory(null!, true)).ParamName);
        Assert.Equal("handler", Assert.Throws<ArgumentNullException>(() => VmkDebug.AddTraceHandler(null!)).ParamName);
        Assert.Equal("eol", Assert.Throws<ArgumentNullException>(() => VmkDebug.GetRecentHistoryString(1, null!)).ParamName);
    }
}
