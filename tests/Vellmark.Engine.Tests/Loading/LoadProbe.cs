using System.Numerics;
using Vellmark.Engine.Graphics;
using Vellmark.Engine.Scenes;

namespace Vellmark.Engine.Tests.Loading;

/// <summary>A component for scene files: one member of each kind a scene may set.</summary>
public sealed class LoadProbe : SceneBehaviour
{
    public int count;
    public long big;
    public float speed;
    public double ratio;
    public bool enabled;
    public string? label = "unset";
    public ProbeMode mode;
    public float[]? weights;
    public string[]? tags;
    public Vector3 offset;
    public Vector2 size;
    public Color4 tint;
    public Texture? image;
    public readonly int fixedValue;

    public int Level { get; set; }

    public int Computed => count * 2;

    /// <summary>The frame in which the engine started this behaviour; 0 until then.</summary>
    public long StartedInFrame { get; private set; }

    protected override void OnStart() => StartedInFrame = EngineRuntime.FrameCount;
}
