using Vellmark.ContentTool.Cli;
using Vellmark.ContentTool.Staging;
using Vellmark.Engine.Folders;

namespace Vellmark.ContentTool.Tests;

/// <summary>Which folder <c>stage</c> writes to: the client's own unless told otherwise, and never one the client ignores.</summary>
[Collection(EngineCollection.Name)]
public sealed class DeviceDataFolderTests
{
    [Theory]
    [InlineData("parent", false, "is not where the client looks for its data")]
    [InlineData("parent", true, null)]
    [InlineData("fresh", false, "is not where the client looks for its data")]
    [InlineData("fresh", true, null)]
    [InlineData("used", false, null)]
    [InlineData("client", false, null)]
    [InlineData("assets", false, "holds a packaged content set")]
    [InlineData("assets", true, "holds a packaged content set")]
    [InlineData("file", true, "is a file, not a folder")]
    public void A_folder_the_client_would_not_read_is_refused_with_its_path(string kind, bool force, string? refusal)
    {
        using var folder = new TemporaryFolder();
        // HotUpdateState is created inside the folder and Parent steps back out, so client is the
        // Game folder, already holding state. The parent case then resolves to share/Vellmark, one
        // level too high.
        var client = Directory.CreateDirectory(folder.Combine("share", "Vellmark", "Game", "HotUpdateState")).Parent!.FullName;
        // A fresh folder needs force, while one that already holds HotUpdate passes without it.
        // The client case adds a slash to show that a trailing separator does not make it a
        // different folder.
        var given = kind switch
        {
            "parent" => Path.GetDirectoryName(client)!,
            "fresh" => folder.Combine("elsewhere"),
            "used" => Directory.CreateDirectory(folder.Combine("other", "HotUpdate")).Parent!.FullName,
            "client" => client + "/",
            "assets" => SampleContent.CopySet(SampleContent.Version100, folder),
            _ => WriteFile(folder.Combine("a-file")),
        };

        WithClientFolder(client, () =>
        {
            if (refusal is null)
            {
                Assert.Equal(Path.TrimEndingDirectorySeparator(Path.GetFullPath(given)), DeviceDataFolder.Resolve(given, force));
            }
            else
            {
                var failure = Assert.Throws<InvalidOperationException>(() => DeviceDataFolder.Resolve(given, force));
                Assert.StartsWith("--data-dir " + Path.TrimEndingDirectorySeparator(given), failure.Message, StringComparison.Ordinal);
                Assert.Contains(refusal, failure.Message, StringComparison.Ordinal);
            }
        });
    }

    [Fact]
    public void Without_data_dir_stage_writes_where_the_client_looks()
    {
        using var folder = new TemporaryFolder();
        var client = folder.Combine("client-data");

        // Neither --data-dir nor --force is given, and the client folder does not exist yet, so
        // stage has to find and create it by itself.
        var (code, output) = WithClientFolder(client, () =>
            CliRunner.Run("stage", "--assets-dir", SampleContent.Version100, "--from", SampleContent.Version101));

        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(client, "HotUpdateState", "pending-install.json")));
    }

    [Fact]
    public void Staging_into_the_packaged_assets_is_refused_and_nothing_is_written()
    {
        using var folder = new TemporaryFolder();
        var assets = SampleContent.CopySet(SampleContent.Version100, folder);

        // --force is given to show that it does not lift this refusal, as it does for a merely
        // unfamiliar folder.
        var (code, output) = CliRunner.Run("stage", "--force", "--data-dir", assets, "--assets-dir", assets, "--from", SampleContent.Version101);

        Assert.Equal(CommandLine.Failed, code);
        Assert.StartsWith($"error: --data-dir {assets} holds a packaged content set", output, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(assets, "HotUpdateState")));
    }

    private static string WriteFile(string path)
    {
        File.WriteAllText(path, "");
        return path;
    }

    private static T WithClientFolder<T>(string client, Func<T> work)
    {
        var previous = Environment.GetEnvironmentVariable(EngineFolders.DataDirectoryVariable);
        Environment.SetEnvironmentVariable(EngineFolders.DataDirectoryVariable, client);
        try
        {
            return work();
        }
        finally
        {
            // Restoring in finally keeps a failed assertion from leaking the setting into later
            // tests. If the variable was unset, previous is null and setting null removes it
            // again.
            Environment.SetEnvironmentVariable(EngineFolders.DataDirectoryVariable, previous);
        }
    }

    private static void WithClientFolder(string client, Action work) => WithClientFolder(client, () =>
    {
        work();
        return 0;
    });
}
