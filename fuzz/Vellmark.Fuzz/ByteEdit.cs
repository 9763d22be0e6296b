namespace Vellmark.Fuzz;

/// <summary>
/// One byte-level edit. Positions and lengths are taken modulo the input's size, so any edit
/// applies to any input, and small numbers (what shrinking aims at) mean edits near the start.
/// </summary>
internal readonly record struct ByteEdit(int Kind, int Position, int Length, int Value)
{
    public const int KindCount = 8;

    /// <summary>Applies <paramref name="edits"/> in order to a copy of <paramref name="input"/>.</summary>
    public static byte[] Apply(byte[] input, ByteEdit[] edits)
    {
        var bytes = new List<byte>(input);
        foreach (var edit in edits)
        {
            edit.ApplyTo(bytes);
        }

        return [.. bytes];
    }

    private void ApplyTo(List<byte> bytes)
    {
        var at = bytes.Count == 0 ? 0 : Position % bytes.Count;
        var length = Math.Min(1 + Length, bytes.Count - at);
        switch (Kind)
        {
            case 0 when bytes.Count > 0:
                bytes[at] ^= (byte)(1 << (Value & 7));
                break;
            case 1 when bytes.Count > 0:
                bytes[at] = InterestingByte(Value);
                break;
            case 2 when bytes.Count > 0:
                bytes.RemoveRange(at, length);
                break;
            case 3:
                bytes.InsertRange(at, FuzzTokens.Bytes[Value % FuzzTokens.Bytes.Length]);
                break;
            case 4:
                bytes.RemoveRange(at, bytes.Count - at);
                break;
            case 5 when bytes.Count > 0:
                bytes.InsertRange(Value % bytes.Count, bytes.GetRange(at, length));
                break;
            case 6 when bytes.Count > 0:
                for (var i = 0; i < length; i++)
                {
                    bytes[at + i] = (byte)((Value * 31) + (i * 17));
                }

                break;
            case 7 when bytes.Count > 0:
                // Overwrite with a token, as when a value is replaced rather than extended.
                var token = FuzzTokens.Bytes[Value % FuzzTokens.Bytes.Length];
                bytes.RemoveRange(at, length);
                bytes.InsertRange(at, token);
                break;
        }
    }

    private static byte InterestingByte(int value) =>
        (value % 12) switch
        {
            0 => 0x00,
            1 => 0xFF,
            2 => 0x7F,
            3 => 0x80,
            4 => (byte)'"',
            5 => (byte)'\\',
            6 => (byte)'/',
            7 => (byte)'.',
            8 => (byte)':',
            9 => (byte)' ',
            10 => (byte)'9',
            _ => (byte)'-',
        };
}
