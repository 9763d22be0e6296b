namespace Vellmark.Fuzz.Tests;

/// <summary>
/// Every fuzz target for a few thousand generated inputs: no reader may fail outside its named
/// kinds or break a promise its target checks. fuzz/run runs the same targets for minutes.
/// </summary>
[Collection(EngineFoldersCollection.Name)]
public sealed class SmokeTests
{
    // Executions per target, sized so the whole table takes a few seconds per target.
    public static TheoryData<string, int> Targets => new()
    {
        { "manifest", 150_000 },
        { "receipt", 150_000 },
        { "aot-list", 150_000 },
        { "pending-record", 20_000 },
        { "pending-apply", 1_000 },
        { "version", 150_000 },
        { "paths", 150_000 },
        { "bundle", 40_000 },
        { "scene-values", 150_000 },
        { "aot-image", 150_000 },
        { "hot-image", 40_000 },
        { "login-result", 150_000 },
        { "signed-metadata", 20_000 },
        { "content-proof", 5_000 },
        { "zstd-route", 5_000 },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void TargetHoldsForGeneratedInputs(string name, int executions) =>
        FuzzSmoke.Run(FuzzTargets.Find(name, loadImages: false), executions);

    [Fact]
    public void EveryTargetHasASmokeRun() =>
        Assert.Equal(
            FuzzTargets.All(loadImages: false).Select(t => t.Name).Order(),
            Targets.Select(row => (string)row[0]).Order());

    // The first seed of each target is a valid input: the reader accepts it, so the mutations
    // start from the path that checks every rule and promise, not from an early refusal.
    [Theory]
    [MemberData(nameof(Targets))]
    public void FirstSeedIsAccepted(string name, int executions)
    {
        _ = executions;
        var target = FuzzTargets.Find(name, loadImages: false);
        target.Run(target.Seeds[0]);
    }
}
