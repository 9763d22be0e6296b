namespace Vellmark.Benchmarks;

/// <summary>
/// How many bytes one call of the benchmark processes; the throughput column divides by it. With
/// <see cref="Multiplier"/>, the count is multiplied by the value of that benchmark parameter.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BytesPerOperationAttribute(long bytes) : Attribute
{
    /// <summary>Bytes per call, or units of the multiplier parameter per call.</summary>
    public long Bytes { get; } = bytes;

    /// <summary>Name of a numeric benchmark parameter that the count is multiplied by.</summary>
    public string? Multiplier { get; init; }
}
