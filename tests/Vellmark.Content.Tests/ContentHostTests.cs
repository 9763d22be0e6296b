/*
 * Checks that the content model takes its folders and the chosen manifest from the host that
 * ContentHost holds. That host is shared static state, so each test keeps what Connect returns and
 * puts it back in a finally block. The nested hosts answer only what their test needs and throw
 * for the rest, so an unexpected question fails the test.
 */
namespace Vellmark.Content.Tests;

public sealed class ContentHostTests
{
    [Fact]
    public void Without_a_host_the_engines_roots_fail_clearly_and_a_connected_host_gives_them()
    {
        // Needs no host to be connected when the test starts; one left behind by another test
        // would make InstallRoot return a path instead of throwing.
        var error = Assert.Throws<InvalidOperationException>(() => HotUpdatePaths.InstallRoot);
        Assert.Contains("no host", error.Message, StringComparison.Ordinal);
        Assert.Throws<InvalidOperationException>(() => ContentHost.Current.Warning("lost"));

        var host = new FolderHost("/data/game", "/opt/game/PackagedAssets");
        // Here the returned value stands for the unconnected state, and connecting it again brings
        // that state back.
        var previous = ContentHost.Connect(host);
        try
        {
            // A host is already connected, so this call must change nothing; otherwise the paths
            // below would start with /elsewhere.
            ContentHost.ConnectIfUnconnected(new FolderHost("/elsewhere", "/elsewhere"));
            Assert.Equal(Path.Combine("/data/game", "HotUpdate"), HotUpdatePaths.InstallRoot);
            Assert.Equal(Path.Combine("/data/game", "HotUpdateTemp"), HotUpdatePaths.StagingRoot);
            Assert.Equal(Path.Combine("/data/game", "HotUpdateState", "pending-install.json"), HotUpdatePaths.PendingInstallPath);
            // The packaged path is compared with literal forward slashes, while the roots above
            // are compared through Path.Combine.
            Assert.Equal("/opt/game/PackagedAssets/Android/High/ui.bundle", HotUpdatePaths.GetPackagedBundlePath("Android", "High", "ui.bundle"));
        }
        finally
        {
            ContentHost.Connect(previous);
        }

        // Throwing again shows that the finally block really went back to having no host.
        Assert.Throws<InvalidOperationException>(() => HotUpdatePaths.StateRoot);
    }

    [Fact]
    public void What_the_start_chose_is_asked_of_the_host_and_before_a_choice_the_reader_says_so()
    {
        var chosen = new Chosen();
        var previous = ContentHost.Connect(new ChoiceHost(chosen));
        try
        {
            // A new Chosen has a null ActiveManifest, which the reader must report as a failure
            // and not pass on as null.
            var error = Assert.Throws<InvalidOperationException>(ContentInForceReader.ChosenByStart);
            Assert.Equal("No content is in force yet: the start-up has not chosen a manifest.", error.Message);

            // The object is filled in after its host was connected, so the reader has to look up
            // the choice at the time of the call.
            chosen.ActiveManifest = new ManifestInfo { version = "1.5.0" };
            chosen.UsesInstalledManifest = true;
            Assert.Equal(new InForceSet(chosen.ActiveManifest, IsInstalled: true), ContentInForceReader.ChosenByStart());
        }
        finally
        {
            ContentHost.Connect(previous);
        }
    }

    // Answers for the folders only: anything else the content model asks fails the test.
    private sealed class FolderHost(string data, string assets) : IContentHost
    {
        public string DataFolderPath => data;

        public string PackagedAssetsPath => assets;

        public string? UpdateChannel => throw new InvalidOperationException("not given");

        public void Warning(string message) => throw new InvalidOperationException("not given: " + message);

        public SignedContentPolicy ContentPolicy => throw new InvalidOperationException("not given");

        public IChosenContent ChosenContent => throw new InvalidOperationException("not given");

        public bool IsOnTrial(string? version) => throw new InvalidOperationException("not given");
    }

    private sealed class Chosen : IChosenContent
    {
        public ManifestInfo? ActiveManifest { get; set; }

        public bool UsesInstalledManifest { get; set; }

        /// <summary>
        /// Falls back to an empty string, not null, both without a manifest and when the manifest
        /// has no such URL.
        /// </summary>
        public string CdnHotVRootUrl => ActiveManifest?.cdnHotVRootUrl ?? string.Empty;
    }

    // Answers what the start chose only.
    private sealed class ChoiceHost(IChosenContent chosen) : IContentHost
    {
        public string DataFolderPath => throw new InvalidOperationException("not given");

        public string PackagedAssetsPath => throw new InvalidOperationException("not given");

        public string? UpdateChannel => throw new InvalidOperationException("not given");

        public SignedContentPolicy ContentPolicy => throw new InvalidOperationException("not given");

        public IChosenContent ChosenContent => chosen;

        public void Warning(string message) => throw new InvalidOperationException("not given: " + message);

        public bool IsOnTrial(string? version) => throw new InvalidOperationException("not given");
    }
}
