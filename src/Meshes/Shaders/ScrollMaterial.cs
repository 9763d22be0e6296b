using System.Numerics;
using Vellmark.Engine;
using Vellmark.Engine.Rendering;
using Vellmark.Engine.Scenes;

/// <summary>
/// Scrolls the main texture of a renderer's own material: every frame the offset is worked out
/// afresh from the time since start, so a changed speed shows at once. Main thread.
/// </summary>
public sealed class ScrollMaterial : SceneBehaviour
{
    /// <summary>Horizontal scroll rate, in texture widths per second.</summary>
    public float scrollSpeed = 0.5f;

    /// <summary>Vertical scroll rate, in texture heights per second.</summary>
    public float YScrollSpeed;

    /// <summary>The renderer whose material is scrolled; when unset, the one on the same object.</summary>
    public QuadRenderer? Renderer;

    private Material? targetMaterial;

    /// <summary>Takes the renderer's own material (not the shared one); without a renderer there is nothing to scroll.</summary>
    protected override void OnStart()
    {
        Renderer ??= Owner.FindBehaviour<QuadRenderer>();
        if (Renderer is not null)
        {
            targetMaterial = Renderer.Material;
        }
    }

    /// <summary>Sets the main texture's offset to the fraction of a texture scrolled so far, signed as the speed.</summary>
    protected override void OnFrame()
    {
        if (targetMaterial is null)
        {
            return;
        }

        var time = EngineRuntime.TimeSinceStart;
        var x = time * scrollSpeed % 1f;
        var y = time * YScrollSpeed % 1f;
        targetMaterial.AssignTextureOffset(Material.BaseTextureProperty, new Vector2(x, y));
    }
}
