/*
 * Drives scene loading through a headless engine: a test registers an in-memory bundle, calls
 * SceneLoading.LoadAsync and then steps frames by hand, so nothing advances between the frames it
 * asks for. LoadBundle registers a scene under a unique name, RunUntilDone runs the frames and
 * returns their count, and Names reads the objects now alive. Bundles, queued loads, events, the
 * loading clock and the scene registry are static state shared across the process, so every test
 * gets its own host and is torn down afterwards. Tests that count frames replace the loader's
 * clock with SteppingClock, which makes the result independent of the machine's speed.
 */
using System.Numerics;
using Vellmark.Engine.Graphics;
using Vellmark.Engine.Loading.Assemblies;
using Vellmark.Engine.Loading.Bundles;
using Vellmark.Engine.Loading.Scenes;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Platform;
using Vellmark.Engine.Scenes;
using Vellmark.Engine.Tests.Support;

namespace Vellmark.Engine.Tests.Loading;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which the static engine state needs.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SceneLoadingTests : IDisposable
{
    /// <summary>
    /// Assembly-qualified name of LoadProbe, in the form scene files use for a component type. It
    /// is a constant so that InlineData can take it; renaming or moving LoadProbe must be followed
    /// here by hand.
    /// </summary>
    private const string Probe = "Vellmark.Engine.Tests.Loading.LoadProbe, Vellmark.Engine.Tests";
    /// <summary>
    /// xUnit creates the class anew for each test, so each starts with a fresh host.
    /// </summary>
    private readonly EngineHost _host = new(new HeadlessBackend(), new FakeClock());

    /// <summary>
    /// Tests here subscribe to static events and replace the loading clock without undoing it
    /// themselves; these two calls are the only teardown in this class.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        EngineHost.Reset();
    }

    [Fact]
    public void ComponentsAreFoundByNameAndEveryKindOfFieldIsSet()
    {
        // The values tell the conversions apart: 9000000000 does not fit in an int, the fractions
        // are exact in binary so they can be compared without tolerance, and "Level" is a property
        // set through the same "fields" object. The image is named by reference and resolved from
        // the bundle's own textures.
        var scene = LoadBundle($$"""
            { "objects": [ { "name": "Player", "localPosition": [1, 2.5, -3], "components": [ { "type": "{{Probe}}", "fields": {
                "count": 7, "big": 9000000000, "speed": 1.5, "ratio": 0.25, "enabled": true, "label": "hero", "mode": "Loop",
                "weights": [0.5, 1], "tags": ["a", "b"], "offset": [1, 2, 3], "size": [4, 5], "tint": [10, 20, 30, 255], "image": { "texture": "background" },
                "Level": 3 } } ] } ] }
            """);

        var operation = SceneLoading.LoadAsync(scene);
        RunUntilDone(operation);

        Assert.Null(operation.Exception);
        var player = Assert.IsType<SceneObject>(SceneObject.FindByName("Player"));
        Assert.Equal(new Vector3(1, 2.5f, -3), player.LocalPosition);
        var probe = Assert.IsType<LoadProbe>(player.FindBehaviour<LoadProbe>());
        Assert.Equal((7, 9000000000L, 1.5f, 0.25, true, "hero", ProbeMode.Loop), (probe.count, probe.big, probe.speed, probe.ratio, probe.enabled, probe.label, probe.mode));
        Assert.Equal([0.5f, 1f], probe.weights!);
        Assert.Equal(["a", "b"], probe.tags!);
        Assert.Equal((new Vector3(1, 2, 3), new Vector2(4, 5), new Color4(10, 20, 30, 255), 3), (probe.offset, probe.size, probe.tint, probe.Level));
        // The bundle's "background" is a 1x1 PNG; an unresolved reference would give null here and
        // fail.
        Assert.Equal(1, probe.image?.Width);
    }

    [Fact]
    public void ASceneReplacesThePreviousOneButKeptObjectsStay()
    {
        // "Kept" is marked from code and "First" below through the scene file, so both ways of
        // surviving a load are covered.
        var kept = new SceneObject("Kept");
        kept.KeepAcrossSceneLoads();
        var old = new SceneObject("Old");
        var first = LoadBundle("""{ "objects": [ { "name": "First", "keepAcrossLoads": true }, { "name": "Passing" } ] }""");
        var second = LoadBundle("""{ "objects": [ { "name": "Second" } ] }""");

        RunUntilDone(SceneLoading.LoadAsync(first));
        Assert.True(old.IsDestroyed);
        // The order matters in this comparison: survivors come first, followed by the new scene's
        // objects in file order.
        Assert.Equal(["Kept", "First", "Passing"], Names());

        RunUntilDone(SceneLoading.LoadAsync(second));
        Assert.Equal(["Kept", "First", "Second"], Names());
        Assert.False(kept.IsDestroyed);
        Assert.Equal(second, SceneRegistry.ActiveSceneName);
    }

    [Fact]
    public void SceneLoadedThenCompletedAreRaisedOnTheMainThread()
    {
        var scene = LoadBundle("""{ "objects": [ { "name": "A" } ] }""");
        var mainThread = Environment.CurrentManagedThreadId;
        var events = new List<string>();
        // Looking up "A" inside the handler shows that the scene's objects are already in place
        // when the event is raised.
        SceneLoading.SceneLoaded += (name, mode) => events.Add($"loaded {name} {mode} on main: {Environment.CurrentManagedThreadId == mainThread}, A found: {SceneObject.FindByName("A") is not null}");

        var operation = SceneLoading.LoadAsync(scene);
        operation.Completed += done => events.Add($"completed {done.SceneName} on main: {Environment.CurrentManagedThreadId == mainThread}, done: {done.IsDone}");
        // LoadAsync only queues the work, so a handler added right after the call is in time for
        // the completion.
        Assert.False(operation.IsDone);
        RunUntilDone(operation);
        // No frame runs between this line and the assertion, so the entry can appear only if
        // subscribing to a finished operation calls the handler immediately.
        operation.Completed += done => events.Add("late subscriber called at once");

        Assert.Equal(
            [$"loaded {scene} Single on main: True, A found: True", $"completed {scene} on main: True, done: True", "late subscriber called at once"],
            events);
    }

    [Fact]
    public void NoBehaviourOfASceneRunsBeforeTheWholeSceneIsInPlace()
    {
        var scene = LoadBundle(ObjectsScene(20));
        // With the clock moving 1 ms per reading, Low builds two objects per frame, so 20 objects
        // need about ten frames and the loop below sees many half-built states.
        SceneLoading.MillisecondClock = SteppingClock(1);
        EngineRuntime.BackgroundLoadingPriority = LoadingPriority.Low;

        var operation = SceneLoading.LoadAsync(scene);
        while (!operation.IsDone)
        {
            // Objects built in earlier frames must stay out of reach of lookups until the last one
            // is ready.
            Assert.Null(SceneObject.FindByName("Object 0"));
            _host.RunFrame();
        }

        var committedIn = EngineRuntime.FrameCount;
        var probes = SceneObject.All.Select(o => o.FindBehaviour<LoadProbe>()!).ToArray();
        Assert.Equal(20, probes.Length);
        // The frame that puts the scene in place starts none of its behaviours; all of them start
        // together in the next one.
        Assert.All(probes, p => Assert.Equal(0, p.StartedInFrame));
        _host.RunFrame();
        Assert.All(probes, p => Assert.Equal(committedIn + 1, p.StartedInFrame));
    }

    /// <summary>
    /// The expected counts follow from the time slice of each priority: 60 objects in 30 frames is
    /// 2 per frame for Low, 4 for BelowNormal and 10 for Normal, while High needs at least 30 per
    /// frame to finish in 2. Changing a slice or the number of clock readings per object changes
    /// these numbers.
    /// </summary>
    [Theory]
    [InlineData(LoadingPriority.Low, 30)]
    [InlineData(LoadingPriority.BelowNormal, 15)]
    [InlineData(LoadingPriority.Normal, 6)]
    [InlineData(LoadingPriority.High, 2)]
    public void ALargeSceneIsSpreadOverFramesByThePriority(LoadingPriority priority, int expectedFrames)
    {
        // Each reading of the clock moves it 1 ms on: a slice of B ms builds B objects.
        var scene = LoadBundle(ObjectsScene(60));
        SceneLoading.MillisecondClock = SteppingClock(1);
        EngineRuntime.BackgroundLoadingPriority = priority;

        Assert.Equal(expectedFrames, RunUntilDone(SceneLoading.LoadAsync(scene)));
    }

    [Fact]
    public void EveryFrameBuildsAtLeastOneObjectWhateverItCosts()
    {
        var scene = LoadBundle(ObjectsScene(5));
        // One reading moves the clock a full second, past any slice used here, so the budget is
        // spent as soon as it is checked. Five frames for five objects means that one is built
        // regardless; without that rule the load would never advance.
        SceneLoading.MillisecondClock = SteppingClock(1000);
        EngineRuntime.BackgroundLoadingPriority = LoadingPriority.Low;

        Assert.Equal(5, RunUntilDone(SceneLoading.LoadAsync(scene)));
    }

    [Fact]
    public void AnUnknownSceneFaultsTheOperationInsteadOfHanging()
    {
        var old = new SceneObject("Old");
        var completed = 0;

        // The bad name does not throw here. It surfaces in the operation's Exception, and
        // Completed is still raised once, so code waiting on the load is released.
        var operation = SceneLoading.LoadAsync("No such scene");
        operation.Completed += _ => completed++;
        RunUntilDone(operation);

        var fault = Assert.IsType<InvalidOperationException>(operation.Exception);
        Assert.Equal("Scene 'No such scene' is not in any loaded bundle.", fault.Message);
        Assert.Equal(1, completed);
        // A failed load must not have cleared the scene that was running.
        Assert.False(old.IsDestroyed);
    }

    /// <summary>
    /// The first two rows fail on the type itself, the others on one member of LoadProbe. Several
    /// values guard against silent conversion: 4294967296 is 2^32 and would become 0 if cut to 32
    /// bits, 1e300 exceeds the range of a float, and 256 is one more than the 255 accepted
    /// elsewhere for a colour.
    /// </summary>
    [Theory]
    [InlineData("Nowhere.Missing, Nowhere", "", "component 'Nowhere.Missing, Nowhere': unknown type")]
    [InlineData("System.String, System.Private.CoreLib", "", "the type is not a scene behaviour.")]
    [InlineData(Probe, "\"nothing\": 1", "field 'nothing': unknown field")]
    [InlineData(Probe, "\"fixedValue\": 1", "field 'fixedValue': the field is read-only.")]
    [InlineData(Probe, "\"Computed\": 1", "field 'Computed': the property has no public setter.")]
    [InlineData(Probe, "\"count\": 1.5", "field 'count': a JSON number 1.5 cannot be stored in a System.Int32.")]
    [InlineData(Probe, "\"count\": \"7\"", "field 'count': a JSON string cannot be stored in a System.Int32.")]
    [InlineData(Probe, "\"mode\": \"Sideways\"", "field 'mode': a JSON string cannot be stored in a")]
    [InlineData(Probe, "\"mode\": 5", "field 'mode': a JSON number 5 cannot be stored in a")]
    [InlineData(Probe, "\"mode\": 4294967296", "field 'mode': a JSON number 4294967296 cannot be stored in a")]
    [InlineData(Probe, "\"speed\": 1e300", "field 'speed': a JSON number 1e300 cannot be stored in a System.Single.")]
    [InlineData(Probe, "\"offset\": [1, 2]", "field 'offset': a JSON array cannot be stored in a System.Numerics.Vector3.")]
    [InlineData(Probe, "\"tint\": [10, 20, 30, 256]", "field 'tint': a JSON array cannot be stored in a Vellmark.Engine.Graphics.Color4.")]
    [InlineData(Probe, "\"enabled\": null", "field 'enabled': null cannot be stored in a Boolean.")]
    [InlineData(Probe, "\"image\": \"background\"", "field 'image': a texture needs a texture reference")]
    public void ASceneThatDoesNotFitTheCodeFaultsTheLoadAndLeavesTheLiveSceneAlone(string type, string fields, string expected)
    {
        var old = new SceneObject("Old");
        // "Fine" comes before "Wrong" so that a valid object has been read by the time the load
        // fails; the check on SceneObject.All then shows that it did not leak into the live scene.
        var scene = LoadBundle($$"""{ "objects": [ { "name": "Fine" }, { "name": "Wrong", "components": [ { "type": "{{type}}", "fields": { {{fields}} } } ] } ] }""");
        using var log = new LogCapture();
        var operation = SceneLoading.LoadAsync(scene);
        RunUntilDone(operation);

        var fault = Assert.IsType<InvalidDataException>(operation.Exception);
        // The message must lead from scene to bundle, entry, object and component, so that a
        // content author can find the fault.
        Assert.StartsWith($"Scene '{scene}' (bundle 'test.bundle', entry 'scenes/scene.json'), object 'Wrong', component '{type}'", fault.Message);
        Assert.Contains(expected, fault.Message);
        Assert.Equal([old], SceneObject.All);
        Assert.Contains("Failed to load scene: " + fault.Message, log.Messages);
    }

    [Fact]
    public void ATextureThatDoesNotDecodeFaultsTheLoadNamingTheFieldAndTheEntry()
    {
        // The archive is put together by hand because TestBundle.Bytes packs a valid image. The
        // first 8 bytes are the PNG signature and stay intact, so the file looks like a PNG but
        // cannot be decoded. Registering the bundle still succeeds; the fault appears only when a
        // scene uses the texture.
        var name = TestBundle.UniqueSceneName();
        var archive = new TestArchive()
            .Add("bundle.json", TestBundle.Index(name))
            .Add("scenes/scene.json", $$"""{ "objects": [ { "name": "A", "components": [ { "type": "{{Probe}}", "fields": { "image": { "texture": "background" } } } ] } ] }""")
            .Add("textures/background.png", [.. TestBundle.Png[..8], 1, 2, 3]);
        ContentBundle.Register(ContentBundle.Read(new MemoryStream(archive.ToArray()), "test.bundle", BundleLimits.Default));

        var operation = SceneLoading.LoadAsync(name);
        RunUntilDone(operation);

        var fault = Assert.IsType<InvalidDataException>(operation.Exception);
        Assert.Contains("field 'image': Invalid bundle 'test.bundle': texture 'background' (entry 'textures/background.png') is not a readable PNG", fault.Message);
    }

    [Fact]
    public void AComponentFromAnAssemblyLoadedFromMemoryIsFound()
    {
        // A fresh name for each run keeps this assembly distinct from others already loaded in the
        // process.
        var assemblyName = "Vellmark.HotUpdate." + Guid.NewGuid().ToString("N");
        HotUpdateRuntime.LoadAssembly(GeneratedAssembly.Build(assemblyName));
        var scene = LoadBundle($$"""
            { "objects": [ { "name": "Spinner", "components": [ { "type": "{{GeneratedAssembly.ComponentTypeName}}, {{assemblyName}}", "fields": { "{{GeneratedAssembly.FieldName}}": 2.5 } } ] } ] }
            """);

        var operation = SceneLoading.LoadAsync(scene);
        RunUntilDone(operation);

        Assert.Null(operation.Exception);
        var spinner = Assert.Single(SceneObject.FindByName("Spinner")!.Behaviours);
        Assert.Equal(assemblyName, spinner.GetType().Assembly.GetName().Name);
        // The type exists only in the generated assembly, so its field has to be read by
        // reflection.
        Assert.Equal(2.5f, spinner.GetType().GetField(GeneratedAssembly.FieldName)!.GetValue(spinner));
    }

    [Fact]
    public void AComponentFromAnAssemblyTheNameBinderCannotSeeIsFoundAmongTheLoadedOnes()
    {
        // An assembly in a load context of its own is invisible to Type.GetType from the engine.
        var assemblyName = "Vellmark.Isolated." + Guid.NewGuid().ToString("N");
        var context = new System.Runtime.Loader.AssemblyLoadContext(assemblyName);
        context.LoadFromStream(new MemoryStream(GeneratedAssembly.Build(assemblyName)));
        var typeName = $"{GeneratedAssembly.ComponentTypeName}, {assemblyName}";
        // Checks the premise: if the ordinary lookup found the type, the test would pass without
        // reaching the search through the loaded assemblies.
        Assert.Null(Type.GetType(typeName, throwOnError: false));
        var scene = LoadBundle($$"""{ "objects": [ { "name": "Spinner", "components": [ { "type": "{{typeName}}" } ] } ] }""");

        var operation = SceneLoading.LoadAsync(scene);
        RunUntilDone(operation);

        Assert.Null(operation.Exception);
        Assert.Equal(assemblyName, Assert.Single(SceneObject.FindByName("Spinner")!.Behaviours).GetType().Assembly.GetName().Name);
    }

    [Fact]
    public void AComponentWhoseConstructorFailsIsReportedAndTheSceneStillLoads()
    {
        // The failing component stands first, so the probe after it shows that loading goes on
        // with the rest of the object. Unlike content that does not fit the code, a throwing
        // constructor leaves the operation without an exception.
        var scene = LoadBundle($$"""
            { "objects": [ { "name": "A", "components": [ { "type": "Vellmark.Engine.Tests.Loading.FailingProbe, Vellmark.Engine.Tests" }, { "type": "{{Probe}}" } ] } ] }
            """);
        var unhandled = new List<Exception>();
        EngineRuntime.UnhandledException += unhandled.Add;

        var operation = SceneLoading.LoadAsync(scene);
        RunUntilDone(operation);

        Assert.Null(operation.Exception);
        Assert.IsType<LoadProbe>(Assert.Single(SceneObject.FindByName("A")!.Behaviours));
        // The handler receives the constructor's own exception, not the wrapper that reflection
        // puts around it.
        Assert.Equal("probe constructor failed", Assert.Single(unhandled).Message);
    }

    [Fact]
    public void LoadsRequestedTogetherRunOneAfterAnother()
    {
        var first = LoadBundle("""{ "objects": [ { "name": "First" } ] }""");
        var second = LoadBundle("""{ "objects": [ { "name": "Second" } ] }""");
        var order = new List<string>();
        SceneLoading.SceneLoaded += (name, _) => order.Add(name);

        // Only the second operation is awaited; the recorded order proves that the first one ran
        // to its end before it.
        SceneLoading.LoadAsync(first);
        var last = SceneLoading.LoadAsync(second);
        RunUntilDone(last);

        Assert.Equal([first, second], order);
        Assert.Equal(["Second"], Names());
    }

    [Fact]
    public void ARoutineWaitsOnTheLoaderAndThenOnTheSceneLoad()
    {
        using var folder = new TempFolder();
        var scene = TestBundle.UniqueSceneName();
        var path = folder.Write("Main.bundle", TestBundle.Bytes(scene, """{ "objects": [ { "name": "Loaded" } ] }"""));
        var boot = new SceneObject("Boot");
        // Without this the scene load would destroy the object whose routine is waiting for it.
        boot.KeepAcrossSceneLoads();
        var probe = boot.AddBehaviour<BootProbe>();
        probe.BundleUri = new Uri(path).AbsoluteUri;
        probe.SceneName = scene;

        // The read runs on the thread pool: step frames until the routine has seen both operations end.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // The limit is wall-clock time, not a frame count, because headless frames could run by
        // the hundred before the file has been read.
        while (probe.Steps.Count < 2 && DateTime.UtcNow < deadline)
        {
            _host.RunFrame();
        }

        Assert.Equal(["bundle: True", "scene: loaded, found: True"], probe.Steps);
    }

    [Fact]
    public void ANewHostStartsWithoutBundlesOrQueuedLoads()
    {
        var scene = LoadBundle(TestBundle.EmptyScene);
        var pending = SceneLoading.LoadAsync(scene);

        // Creating a host clears the static loader state even though the previous host has not
        // been disposed yet.
        using var next = new EngineHost(new HeadlessBackend(), new FakeClock());
        next.RunFrame();

        Assert.Empty(ContentBundle.Loaded);
        // A load queued under the old host is dropped: it neither finishes nor faults, so nothing
        // should wait on it across hosts.
        Assert.False(pending.IsDone);
        // The same name that was valid before now faults, because its bundle went with the old
        // host.
        var again = SceneLoading.LoadAsync(scene);
        next.RunFrame();
        Assert.IsType<InvalidOperationException>(again.Exception);
    }

    /// <summary>
    /// Packs the JSON with an index and the "background" texture, then registers it. Callers must
    /// load by the returned name, since it is generated; "test.bundle" is the name that error
    /// messages show.
    /// </summary>
    private static string LoadBundle(string sceneJson)
    {
        var name = TestBundle.UniqueSceneName();
        ContentBundle.Register(ContentBundle.Read(new MemoryStream(TestBundle.Bytes(name, sceneJson)), "test.bundle", BundleLimits.Default));
        return name;
    }

    /// <summary>
    /// Objects are named from "Object 0" to "Object count-1", each with one LoadProbe and no
    /// fields.
    /// </summary>
    private static string ObjectsScene(int count) =>
        $$"""{ "objects": [ {{string.Join(", ", Enumerable.Range(0, count).Select(i => $$"""{ "name": "Object {{i}}", "components": [ { "type": "{{Probe}}" } ] }"""))}} ] }""";

    /// <summary>
    /// Each clock keeps its own time and moves before it answers: with a step of 1 the readings are
    /// 1, 2, 3.
    /// </summary>
    private static Func<double> SteppingClock(double millisecondsPerReading)
    {
        var now = 0.0;
        return () => now += millisecondsPerReading;
    }

    private static string[] Names() => SceneObject.All.Select(o => o.Name).ToArray();

    /// <summary>Runs frames until the load is done; the number of frames it took.</summary>
    private int RunUntilDone(SceneLoadOperation operation)
    {
        var frames = 0;
        // The cap turns a load that hangs into a failed assertion. The count includes the frame in
        // which the load ended, and is 0 if it was already done.
        for (; frames < 500 && !operation.IsDone; frames++)
        {
            _host.RunFrame();
        }

        Assert.True(operation.IsDone, "The scene load did not finish within 500 frames.");
        return frames;
    }
}
