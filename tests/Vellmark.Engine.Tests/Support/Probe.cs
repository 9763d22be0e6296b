/*
 * Lets tests observe the behaviour life cycle: the hooks raise a counter and append to Journal,
 * which several probes can share to show their relative order. The counter and the entry come
 * before the optional throw, so a failed start or frame is still recorded.
 */
using Vellmark.Engine.Scenes;

namespace Vellmark.Engine.Tests.Support;

/// <summary>A behaviour that writes its hooks to a shared journal and can be told to fail.</summary>
public class Probe : SceneBehaviour
{
    public List<string>? Journal { get; set; }

    public string Label { get; set; } = "probe";

    public Action<Probe>? OnFrameAction { get; set; }

    public bool FailOnStart { get; set; }

    public bool FailOnFrame { get; set; }

    public int Starts { get; private set; }

    public int Frames { get; private set; }

    public int Destructions { get; private set; }

    protected override void OnStart()
    {
        Starts++;
        Journal?.Add($"{Label}.start@{EngineRuntime.FrameCount}");
        if (FailOnStart)
        {
            throw new InvalidOperationException(Label + " failed to start");
        }
    }

    protected override void OnFrame()
    {
        Frames++;
        Journal?.Add($"{Label}.frame@{EngineRuntime.FrameCount}");
        // Runs before the failure check, so the action can set FailOnFrame and make this same
        // frame throw.
        OnFrameAction?.Invoke(this);
        if (FailOnFrame)
        {
            throw new InvalidOperationException(Label + " failed in a frame");
        }
    }

    protected override void OnDestroyed()
    {
        Destructions++;
        Journal?.Add($"{Label}.destroyed");
    }
}
