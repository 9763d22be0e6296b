/*
 * Proves that creating an EngineHost runs the static method marked EngineStartupHook exactly once,
 * while no scene object is listed.
 */
using Vellmark.Engine.Platform;
using Vellmark.Engine.Scenes;
using Vellmark.Engine.Tests.Support;

namespace Vellmark.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class StartupHookTests
{
    private static int s_calls;
    private static bool s_sceneWasEmpty;

    [Fact]
    public void HooksRunWhenAHostIsCreatedBeforeAnySceneExists()
    {
        // Made before the host, so an empty list seen by the hook means this object is not in it.
        new SceneObject("before the host");
        // Hosts of other tests can run the hook too, so only the increase is compared.
        var before = s_calls;

        using (new EngineHost(new HeadlessBackend(), new FakeClock()))
        {
            Assert.Equal(before + 1, s_calls);
            Assert.True(s_sceneWasEmpty);
        }

        EngineHost.Reset();
    }

    [EngineStartupHook]
    private static void CountHostCreations()
    {
        s_calls++;
        s_sceneWasEmpty = SceneObject.All.Count == 0;
    }
}
