namespace Vellmark.SplashArt;

/// <summary>
/// SplitMix64: a small generator of our own, so the same seed draws the same picture on every
/// runtime version and the committed images can be rebuilt byte for byte.
/// </summary>
internal sealed class SeededRandom(ulong seed)
{
    private ulong _state = seed;

    public ulong NextBits()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A value in [0, 1).</summary>
    public float NextFloat() => (NextBits() >> 40) / (float)(1UL << 24);

    /// <summary>A value in [min, max).</summary>
    public float Range(float min, float max) => min + ((max - min) * NextFloat());
}
