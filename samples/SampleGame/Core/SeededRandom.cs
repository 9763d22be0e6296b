namespace Sample.Core;

/// <summary>
/// A small deterministic random source (xorshift32): the same seed gives the same game, on any
/// machine and in tests.
/// </summary>
public sealed class SeededRandom
{
    private uint _state;

    /// <summary>Starts the sequence for <paramref name="seed"/>; seed 0 is mapped to a fixed non-zero state.</summary>
    public SeededRandom(int seed) => _state = seed == 0 ? 0x9E3779B9u : unchecked((uint)seed);

    /// <summary>The next raw 32-bit value.</summary>
    public uint NextUInt()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>A value in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) / (float)(1 << 24);

    /// <summary>A value in [<paramref name="min"/>, <paramref name="max"/>).</summary>
    public float Range(float min, float max) => min + ((max - min) * NextFloat());

    /// <summary>An integer in [<paramref name="min"/>, <paramref name="max"/>).</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="max"/> is not above <paramref name="min"/>.</exception>
    public int Range(int min, int max)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(max, min);
        return min + (int)(NextUInt() % (uint)(max - min));
    }
}
