using System.Text.Json;

namespace Vellmark.ContentTool.Tests;

/// <summary><c>inspect --data-dir</c> shows what a device holds, as the client's next start reads it.</summary>
[Collection(EngineCollection.Name)]
public sealed class DeviceInspectTests
{
    [Fact]
    public void Inspect_of_a_data_folder_shows_the_set_in_force_the_staged_set_the_trial_and_the_last_refusal()
    {
        using var folder = new TemporaryFolder();
        var data = folder.Combine("data");
        Assert.Equal(0, CliRunner.Run("stage", "--force", "--data-dir", data, "--assets-dir", SampleContent.Version100, "--from", SampleContent.Version101).Code);
        var state = Path.Combine(data, "HotUpdateState");
        File.WriteAllText(Path.Combine(state, "trial.json"), """{"formatVersion":1,"version":"1.0.1","triesLeft":1}""");
        File.WriteAllText(Path.Combine(state, "last-refusal.json"), """{"formatVersion":1,"leftVersion":"1.0.3","runVersion":"1.0.0","reason":"TrialSpent","message":"it failed","refusedAtUtc":"2026-12-31T00:00:00Z"}""");

        var (code, json) = CliRunner.Run("inspect", "--data-dir", data, "--assets-dir", SampleContent.Version100, "--json");
        var (tableCode, table) = CliRunner.Run("inspect", "--data-dir", data);

        Assert.Equal(0, code);
        using var document = JsonDocument.Parse(json);
        var report = document.RootElement;
        Assert.Equal("1.0.0", report.GetProperty("InForceVersion").GetString());
        Assert.False(report.GetProperty("InForceIsInstalled").GetBoolean());
        Assert.Equal("1.0.1", report.GetProperty("StagedVersion").GetString());
        Assert.False(report.GetProperty("StagedHasProof").GetBoolean());
        Assert.Equal(1, report.GetProperty("TrialTriesLeft").GetInt32());
        Assert.Equal("1.0.3", report.GetProperty("LastRefusal").GetProperty("leftVersion").GetString());
        Assert.Equal(0, tableCode);
        Assert.Contains("1.0.1, no proof", table, StringComparison.Ordinal);
        Assert.Contains("left 1.0.3, ran 1.0.0: it failed", table, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData]
    [InlineData("set", "--data-dir", "data")]
    public void Inspect_takes_a_content_set_or_a_data_folder(params string[] arguments)
    {
        var (code, output) = CliRunner.Run(["inspect", .. arguments]);

        Assert.NotEqual(0, code);
        Assert.Contains("inspect takes a content set DIR or --data-dir D", output, StringComparison.Ordinal);
    }
}
