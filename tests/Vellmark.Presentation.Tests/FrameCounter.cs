using Vellmark.Engine.Scenes;

namespace Vellmark.Presentation.Tests;

/// <summary>Stands in for the boot driver beside the splash: it only counts its frames.</summary>
public sealed class FrameCounter : SceneBehaviour
{
    public int Frames { get; private set; }

    protected override void OnFrame() => Frames++;
}
