using System.Reflection;
using Vellmark.Engine;
using Vellmark.Engine.Folders;
using Vellmark.Engine.Input;
using Vellmark.Engine.Loading.Assemblies;
using Vellmark.Engine.Loading.Bundles;
using Vellmark.Engine.Loading.Scenes;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Platform;
using Vellmark.Engine.Preferences;
using Vellmark.Engine.Presentation;
using Vellmark.Engine.Scenes;
using Vellmark.LocalChannelSDK;
using Vellmark.Utility;

namespace Vellmark.ContentTool.Tests;

/// <summary>
/// Loads the built sample the way start-up would, but by hand and without the start-up layer:
/// metadata for the AOT image, the hot-update images unscrambled and loaded from memory, then
/// the bundle and the scene Main, stepped frame by frame without a window.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SampleSceneTests
{
    private const int FrameLimit = 600;

    [Fact]
    public void The_sample_scene_runs_the_game_from_the_hot_update_assemblies()
    {
        // The game traces; a trace file would land in the current folder when no temporary folder is named.
        VmkDebug.FileTrace.SetEnabled(false);
        using var data = new TemporaryFolder();
        var previousData = EngineFolders.DataDirectoryOverride;
        EngineFolders.DataDirectoryOverride = data.Path;
        StoredPreferences.Reload();
        var backend = new HeadlessBackend();
        using var host = new EngineHost(backend, new FakeClock());
        LocalChannelSdk.Register(new LocalChannelActivity { PlayerName = "Tester", AnswerDelay = TimeSpan.Zero });
        var messages = new List<string>();
        void Listen(EngineLogEntry entry)
        {
            lock (messages)
            {
                messages.Add(entry.Message);
            }
        }

        EngineLog.MessageLogged += Listen;
        try
        {
            var set = new ContentSetEditor(SampleContent.Version100);
            Assert.Equal(MetadataLoadResult.Ok, HotUpdateRuntime.LoadSupplementaryMetadata(File.ReadAllBytes(set.PathOf("Dlls/Sample.Core.dll.bytes")), MetadataMatchMode.Permissive));
            foreach (var path in ContentSetVerifier.Verify(SampleContent.Version100, ScramblerKey.Compiled).HotUpdateAssemblies)
            {
                var image = File.ReadAllBytes(set.PathOf(path));
                ScramblerKey.Compiled.Apply(image, path);
                HotUpdateRuntime.LoadAssembly(image);
            }

            var bundle = ContentBundle.LoadFromFileAsync(set.PathOf("Main.bundle"));
            StepUntilDone(host, bundle);
            Assert.True(bundle.Bundle is not null, bundle.Fault?.Message);
            var scene = SceneLoading.LoadAsync("Main");
            StepUntil(host, () => scene.IsDone);
            Assert.True(scene.Exception is null, scene.Exception?.Message);
            for (var i = 0; i < 5; i++)
            {
                host.RunFrame();
            }

            var game = SceneObject.FindByName("Game")!.Behaviours.Single();
            var overlay = SceneObject.FindByName("TraceOverlay")!.Behaviours.Single();
            Assert.Equal("System.Network", game.GetType().Assembly.GetName().Name);
            Assert.Equal("System.Platform", overlay.GetType().Assembly.GetName().Name);
            Assert.Equal(["QuadRenderer", "ScrollMaterial"], SceneObject.FindByName("Background")!.Behaviours.Select(b => b.GetType().Name));
            Assert.Equal(BehaviourState.Started, game.State);
            Assert.True(Read<long>(game, "FramesPlayed") > 0);
            Assert.Equal("1.0.0", Read<string>(game, "ShownVersion"));
            lock (messages)
            {
                Assert.Contains("Sample game running resource version 1.0.0", messages);
            }

            Assert.Contains(backend.LastFrameCommands, c => c.Text == "Resource version 1.0.0");

            backend.PressKey(Key.F1);
            host.RunFrame();
            backend.ReleaseKey(Key.F1);
            host.RunFrame();
            Assert.Contains(backend.LastFrameCommands, c => c.Text == "Recent trace (F1/H to hide)");
            Assert.Contains(backend.LastFrameCommands, c => c.Text?.Contains("Star Catcher 1.0.0", StringComparison.Ordinal) == true);

            // The channel SDK answers the login from another thread; the answer arrives as a message.
            var channel = SceneObject.FindByName("Channel")!.Behaviours.Single();
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (Read<string>(channel, "Status") != "Player Tester" && DateTime.UtcNow < deadline)
            {
                host.RunFrame();
            }

            Assert.Equal("Player Tester", Read<string>(channel, "Status"));
            host.RunFrame();
            Assert.Contains(backend.LastFrameCommands, c => c.Text == "Player Tester");

            // Signed in, B buys the gem pack; the SDK confirms the order the same way.
            var shop = SceneObject.FindByName("Shop")!.Behaviours.Single();
            backend.PressKey(Key.B);
            host.RunFrame();
            backend.ReleaseKey(Key.B);
            while (Read<string?>(shop, "LastConfirmedOrder") is null && DateTime.UtcNow < deadline)
            {
                host.RunFrame();
            }

            Assert.Equal("order-1", Read<string?>(shop, "LastConfirmedOrder"));

            // Left alone, the paddle catches some stars and takes some blocks.
            StepUntil(host, () => Read<int>(game, "Score") > 0 && Read<int>(game, "Lives") < 3, 60 * 60);
            var best = Read<int>(game, "Best");

            // A beaten record is written at once (then at most once a second while it grows), before the round ends.
            Assert.True(SavedBest(data.Path) > 0);
            backend.PressKey(Key.R);
            host.RunFrame();
            Assert.Equal((0, 3), (Read<int>(game, "Score"), Read<int>(game, "Lives")));

            // The best score outlives the run: it is in the preferences file, and the HUD shows it.
            StoredPreferences.Reload();
            Assert.Equal(best, StoredPreferences.GetInt("StarCatcher.BestScore"));
            Assert.Contains(backend.LastFrameCommands, c => c.Text?.StartsWith($"Best {best}   Level 1   Lives", StringComparison.Ordinal) == true);

            // A quit (Esc, the close button, a signal: every one raises Quitting) writes it too.
            StoredPreferences.SetInt("StarCatcher.BestScore", 0);
            StoredPreferences.Save();
            host.Shutdown();
            Assert.Equal(best, SavedBest(data.Path));
        }
        finally
        {
            EngineLog.MessageLogged -= Listen;
            EngineFolders.DataDirectoryOverride = previousData;
            StoredPreferences.Reload();
        }
    }

    [Theory]
    [InlineData("short", 1000f, 3, new[] { "short" })]
    [InlineData("one two three four", 60f, 3, new[] { "one two", "three four" })]
    [InlineData("abcdefghijklmnopqrstuvwxyz", 60f, 2, new[] { "abcdefghij", "klmnopq..." })]
    [InlineData("a b c d e f g h", 30f, 2, new[] { "a b c", "d..." })]
    [InlineData("two\nlines", 1000f, 3, new[] { "two lines" })]
    public void The_banner_wraps_long_lines_to_its_width_and_cuts_what_is_left(string text, float width, int maxLines, string[] lines)
    {
        // Without a window a character of the built-in font is taken as 0.6 of the size wide: 6 pixels at size 10.
        var set = new ContentSetEditor(SampleContent.Version100);
        var path = ContentSetVerifier.Verify(SampleContent.Version100, ScramblerKey.Compiled).HotUpdateAssemblies.Single(p => p.EndsWith("System.Platform.dll.bytes", StringComparison.Ordinal));
        var image = File.ReadAllBytes(set.PathOf(path));
        ScramblerKey.Compiled.Apply(image, path);
        var context = new System.Runtime.Loader.AssemblyLoadContext("banner-text", isCollectible: true);
        var wrap = context.LoadFromStream(new MemoryStream(image)).GetType("SampleGame.Services.BannerText")!.GetMethod("Wrap")!;

        try
        {
            Assert.Equal(lines, (List<string>)wrap.Invoke(null, [text, 10, width, maxLines])!);
        }
        finally
        {
            context.Unload();
        }
    }

    private static int SavedBest(string dataFolder)
    {
        using var preferences = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dataFolder, StoredPreferences.FileName)));
        return preferences.RootElement.TryGetProperty("StarCatcher.BestScore", out var best) ? best.GetInt32() : 0;
    }

    private static T Read<T>(object component, string property) =>
        (T)component.GetType().GetProperty(property, BindingFlags.Public | BindingFlags.Instance)!.GetValue(component)!;

    // The bundle is read on the thread pool: step frames until it is done, within a time limit.
    private static void StepUntilDone(EngineHost host, BundleLoadOperation operation)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!operation.IsDone && DateTime.UtcNow < deadline)
        {
            host.RunFrame();
        }

        Assert.True(operation.IsDone, "The bundle did not load within 30 seconds.");
    }

    private static void StepUntil(EngineHost host, Func<bool> done, int limit = FrameLimit)
    {
        for (var i = 0; i < limit && !done(); i++)
        {
            host.RunFrame();
        }

        Assert.True(done(), $"Not done after {limit} frames.");
    }
}
