namespace Vellmark.Engine;

/// <summary>How much of each frame the scene loader may spend integrating a scene that loads in the background.</summary>
public enum LoadingPriority
{
    /// <summary>The least time per frame; the frame rate stays smooth.</summary>
    Low = 0,

    /// <summary>A little time per frame; the default.</summary>
    BelowNormal = 1,

    /// <summary>A balanced share of each frame.</summary>
    Normal = 2,

    /// <summary>As much of each frame as loading can use.</summary>
    High = 4,
}
