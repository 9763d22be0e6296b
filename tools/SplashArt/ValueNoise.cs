namespace Vellmark.SplashArt;

/// <summary>
/// One-dimensional fractal value noise: random heights on a lattice, smoothly interpolated and
/// summed over octaves. It gives the mountain ridges their uneven, natural outline.
/// </summary>
internal sealed class ValueNoise
{
    private const int LatticeSize = 1024;
    private readonly float[] _lattice = new float[LatticeSize];

    public ValueNoise(ulong seed)
    {
        var random = new SeededRandom(seed);
        for (var i = 0; i < LatticeSize; i++)
        {
            _lattice[i] = random.NextFloat();
        }
    }

    /// <summary>Fractal noise at <paramref name="x"/>, roughly in [0, 1].</summary>
    public float Fractal(float x, int octaves, float roughness)
    {
        float sum = 0, weight = 1, total = 0, frequency = 1;
        for (var octave = 0; octave < octaves; octave++)
        {
            sum += weight * Smooth(x * frequency + (octave * 37.17f));
            total += weight;
            weight *= roughness;
            frequency *= 2.03f;
        }

        return sum / total;
    }

    private float Smooth(float x)
    {
        var cell = MathF.Floor(x);
        var t = x - cell;
        var i = (int)cell & (LatticeSize - 1);
        var eased = t * t * (3 - (2 * t));
        return _lattice[i] + ((_lattice[(i + 1) & (LatticeSize - 1)] - _lattice[i]) * eased);
    }
}
