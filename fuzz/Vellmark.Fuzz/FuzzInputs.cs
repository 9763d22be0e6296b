using System.Text;
using CsCheck;

namespace Vellmark.Fuzz;

/// <summary>
/// The input generator of a target: its seeds, mutated by the edits that suit its input's shape,
/// mixed with random bytes and the target's own grammar. Every input is a seed plus a list of
/// small edits, so a failing input shrinks towards the seed and the fewest edits.
/// </summary>
internal static class FuzzInputs
{
    private static readonly Gen<ByteEdit> s_byteEdit = Gen.Select(
        Gen.Int[0, ByteEdit.KindCount - 1], Gen.Int[0, 1 << 16], Gen.Int[0, 64], Gen.Int[0, 1 << 16],
        (kind, position, length, value) => new ByteEdit(kind, position, length, value));

    private static readonly Gen<JsonEdit> s_jsonEdit = Gen.Select(
        Gen.Int[0, JsonEdit.KindCount - 1], Gen.Int[0, 1 << 12], Gen.Int[0, 1 << 16],
        (kind, node, value) => new JsonEdit(kind, node, value));

    private static readonly Gen<ZipEdit> s_zipEdit = Gen.Select(
        Gen.Int[0, ZipEdit.KindCount - 1], Gen.Int[0, 64], s_jsonEdit, s_byteEdit, Gen.Int[0, 1 << 12],
        (kind, entry, json, bytes, value) => new ZipEdit(kind, entry, json, bytes, value));

    /// <summary>Texts of the token list, joined by either slash: paths, versions and names of every form.</summary>
    public static Gen<string> TokenText { get; } = Gen.Select(
        Gen.Int[0, FuzzTokens.Texts.Length - 1].Array[1, 4], Gen.OneOf("/", "\\", ".", ""),
        (picks, separator) => string.Join(separator, picks.Select(i => FuzzTokens.Texts[i])));

    /// <summary>The generator for <paramref name="target"/>.</summary>
    public static Gen<byte[]> For(FuzzTarget target)
    {
        var seeds = target.Seeds;
        var pick = Gen.Int[0, seeds.Count - 1];
        var parts = new List<(int, IGen<byte[]>)>
        {
            (1, pick.Select(i => seeds[i])),
            (4, Gen.Select(pick, s_byteEdit.Array[1, 8], (i, edits) => ByteEdit.Apply(seeds[i], edits))),
            (1, Gen.Byte.Array[0, 96]),
        };

        switch (target.Shape)
        {
            case InputShape.Json:
                parts.Add((6, Gen.Select(pick, s_jsonEdit.Array[1, 5], (i, edits) => JsonEdit.Apply(seeds[i], edits))));
                parts.Add((2, Gen.Select(pick, s_jsonEdit.Array[1, 3], s_byteEdit.Array[1, 2],
                    (i, json, bytes) => ByteEdit.Apply(JsonEdit.Apply(seeds[i], json), bytes))));
                break;
            case InputShape.Zip:
                parts.Add((8, Gen.Select(pick, s_zipEdit.Array[1, 4], (i, edits) => ZipEdit.Apply(seeds[i], edits))));
                break;
            case InputShape.Text:
                parts.Add((4, TokenText.Select(Encoding.UTF8.GetBytes)));
                break;
        }

        if (target.Generated is not null)
        {
            parts.Add((6, target.Generated));
        }

        return Gen.Frequency([.. parts]);
    }

    /// <summary>A short printable form of an input for failure reports.</summary>
    public static string Describe(byte[] input)
    {
        var text = Encoding.UTF8.GetString(input);
        var printable = text.All(c => !char.IsControl(c) || c is '\n' or '\r' or '\t');
        var shown = printable ? text : Convert.ToHexString(input);
        return $"{input.Length} bytes: " + (shown.Length > 2000 ? shown[..2000] + "…" : shown);
    }
}
