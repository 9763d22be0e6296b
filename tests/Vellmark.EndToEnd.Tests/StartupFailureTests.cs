/*
 * Damages one file in a copy of the packaged 1.0.0 content and starts the default launcher on it
 * with a new data folder, so no installed update can take the place of the broken content. The
 * copy is needed because the tests of the class share the ContentSets fixture. AssertFailed then
 * checks the exit code and the message, and that the game never logged that it runs.
 */
namespace Vellmark.EndToEnd.Tests;

/// <summary>Start-ups that must fail: the run ends with exit code 3 and the failure's message in the log.</summary>
public sealed class StartupFailureTests(ContentSets sets) : IClassFixture<ContentSets>
{
    [Fact]
    public void A_missing_receipt_ends_the_start_up()
    {
        var assets = sets.Copy(sets.Version100, "no-receipt");
        File.Delete(Path.Combine(assets, "Android", "RuntimeAssembliesReceipt.json"));

        var run = LauncherRun.Start(sets.NewFolder("data"), assets);

        run.AssertFailed("Required runtime assembly receipt could not be loaded.");
        Assert.Contains("[error] Failed to read hot-update file from PackagedAssets: ", run.Log, StringComparison.Ordinal);
    }

    [Fact]
    public void An_AOT_list_that_names_a_hot_update_assembly_ends_the_start_up()
    {
        var assets = sets.Copy(sets.Version100, "aot-conflict");
        // System.Platform.dll also ships as a hot-update image under Dlls, so adding it here puts
        // one assembly in both lists.
        ContentEdits.EditJson(Path.Combine(assets, "Android", "Dlls", "AOTMetadata.json"), list => list["assemblies"]!.AsArray().Add("System.Platform.dll"));

        var run = LauncherRun.Start(sets.NewFolder("data"), assets);

        run.AssertFailed("AOT assembly conflicts with a hot-update DLL: System.Platform.dll");
    }

    [Fact]
    public void A_hot_update_image_under_256_bytes_ends_the_start_up()
    {
        var assets = sets.Copy(sets.Version100, "short-image");
        var image = Path.Combine(assets, "Android", "Dlls", "System.Platform.dll.bytes");
        // Cuts the image to 100 bytes, below the limit of 256; the 100 that ends the expected
        // message is this length.
        File.WriteAllBytes(image, File.ReadAllBytes(image)[..100]);

        var run = LauncherRun.Start(sets.NewFolder("data"), assets);

        run.AssertFailed("Hot-update DLL is too short: Dlls/System.Platform.dll.bytes, 100");
    }

    [Fact]
    public void A_broken_scene_bundle_ends_the_start_up()
    {
        var assets = sets.Copy(sets.Version100, "broken-bundle");
        File.WriteAllText(Path.Combine(assets, "Android", "Main.bundle"), "not a bundle");

        var run = LauncherRun.Start(sets.NewFolder("data"), assets);

        run.AssertFailed("Failed to load packaged Main scene bundle: " + new Uri(Path.Combine(assets, "Android", "Main.bundle")).AbsoluteUri + ". ");
    }
}
