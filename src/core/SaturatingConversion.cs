namespace Vellmark.Core;

/// <summary>
/// Float-to-integer truncation with a defined result for every input, the same on every CPU.
/// </summary>
internal static class SaturatingConversion
{
    // 2^31 is exactly representable as a float; everything at or above it is out of range.
    private const float TwoToThe31 = 2147483648f;

    /// <summary>
    /// Truncates <paramref name="value"/> toward zero to a 32-bit signed integer. NaN gives 0;
    /// values below the range (negative infinity included) give <see cref="int.MinValue"/>;
    /// values above it (positive infinity included) give <see cref="int.MaxValue"/>.
    /// </summary>
    public static int TruncateToInt32(float value)
    {
        if (float.IsNaN(value))
        {
            return 0;
        }

        if (value >= TwoToThe31)
        {
            return int.MaxValue;
        }

        if (value < -TwoToThe31)
        {
            return int.MinValue;
        }

        return (int)value;
    }
}
