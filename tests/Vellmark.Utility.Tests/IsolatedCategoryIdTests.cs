/*
 * Checks the order in which category ids are handed out and the moment the predefined ones are
 * registered. Each test loads its own copy of the library through IsolatedUtility and calls it by
 * reflection, because the numbering depends on what was registered earlier. The category count is
 * read before and after a step to show whether that step caused the registration.
 */
using Vellmark.Utility.Tests.Support;

namespace Vellmark.Utility.Tests;

/// <summary>Ids depend on what the process registered first, so each test gets a fresh copy of the library.</summary>
[Collection(VmkDebugStateCollection.Name)]
public sealed class IsolatedCategoryIdTests
{
    /// <summary>
    /// The order matters: the position of a name is the id expected in a fresh copy, from General
    /// at 0 to DebugUI at 12.
    /// </summary>
    private static readonly string[] _predefined =
    [
        "General", "GameMemory", "GameProfiler", "GameTestManager", "GameNetworking", "GameAudio", "GameGraphics",
        "GameAnimations", "GameAI", "GameLogic", "GameUI", "GameStore", "DebugUI",
    ];

    [Fact]
    public void AFreshProcessNumbersThePredefinedCategoriesFromZeroOnFirstUse()
    {
        using var utility = new IsolatedUtility();

        Assert.Equal(0, utility.Field("VmkDebug", "NumLogCategories"));
        // Asking for the last name first shows that one request registers all thirteen in a fixed
        // order; numbering by request would give 0 here.
        Assert.Equal(12, utility.CategoryId("DebugUI"));

        Assert.Equal(Enumerable.Range(0, 13), _predefined.Select(utility.CategoryId));
        Assert.Equal(13, utility.Field("VmkDebug", "NumLogCategories"));
        Assert.All(Enumerable.Range(0, 13), id => Assert.True((bool)utility.Call("IsCategoryEnabled", id)!));
    }

    [Fact]
    public void EarlierRegistrationsKeepTheirIdsAndAPredefinedNameKeepsItsSwitch()
    {
        using var utility = new IsolatedUtility();

        Assert.Equal(0, utility.Call("RegisterLogCategory", "Mine", true));
        Assert.Equal(1, utility.Call("RegisterLogCategory", "GameAudio", false));

        Assert.Equal(2, utility.CategoryId("General"));
        Assert.Equal(1, utility.CategoryId("GameAudio"));
        // General takes 2 and the next four names take 3 to 6. GameAudio is passed over because it
        // already has 1, so GameGraphics gets 7.
        Assert.Equal(6, utility.CategoryId("GameNetworking"));
        Assert.Equal(7, utility.CategoryId("GameGraphics"));
        Assert.Equal(13, utility.CategoryId("DebugUI"));
        Assert.Equal(14, utility.Get("VmkDebug", "NumLogCategories"));
        Assert.False((bool)utility.Call("IsCategoryEnabled", 1)!);
    }

    /// <summary>
    /// Each row holds a method, its arguments and the text expected in the history. Format values
    /// sit in an inner array because reflection does not expand a params list.
    /// </summary>
    public static TheoryData<string, object[], string> PathsThatDefaultToGeneral => new()
    {
        { "Trace", ["text"], "text" },
        { "Trace", ["text {0}", new object[] { 1 }], "text 1" },
        { "Error", ["text"], "text" },
        { "Warning", ["text {0}", new object[] { 2 }], "text 2" },
        { "LogError", ["text"], "text" },
        { "TraceOne", ["text"], "text" },
        { "Trace", [99, "unregistered id"], "unregistered id" },
        { "Error", [99, "unregistered id"], "unregistered id" },
    };

    [Theory]
    [MemberData(nameof(PathsThatDefaultToGeneral))]
    public void EveryPathThatFallsBackOnGeneralRegistersThePredefinedCategoriesThen(string method, object[] args, string recorded)
    {
        using var utility = new IsolatedUtility();
        utility.KeepOnlyFileTrace();
        utility.SetFileTraceEnabled(false);
        var mine = (int)utility.Call("RegisterLogCategory", "Mine", true)!;

        // Messages in a registered category leave the predefined ones unregistered, so the call
        // under test must be what raises the count from 1 to 14.
        utility.Call("Trace", mine, "own category");
        utility.Call("Warning", mine, "own category");
        Assert.Equal(1, utility.Get("VmkDebug", "NumLogCategories"));

        utility.Call(method, args);

        Assert.Equal(14, utility.Get("VmkDebug", "NumLogCategories"));
        Assert.Equal(1, utility.CategoryId("General"));
        Assert.EndsWith("[General]: " + recorded + "\n", utility.HistoryString(1), StringComparison.Ordinal);
    }
}
