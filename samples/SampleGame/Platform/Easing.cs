namespace SampleGame.Services;

/// <summary>Easing curves for <see cref="Tween"/>: each maps 0..1 to 0..1.</summary>
public static class Easing
{
    /// <summary>Constant speed.</summary>
    public static float Linear(float t) => t;

    /// <summary>Fast start, gentle stop.</summary>
    public static float OutQuad(float t) => 1f - ((1f - t) * (1f - t));

    /// <summary>Overshoots a little and settles.</summary>
    public static float OutBack(float t)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1f;
        var u = t - 1f;
        return 1f + (c3 * u * u * u) + (c1 * u * u);
    }
}
