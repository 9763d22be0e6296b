/*
 * Checks the engine's version rules by differential testing: Run splits the input into two strings
 * and puts each through both VersionComparer and Model, a small independent parser. Agrees demands
 * the same accept-or-refuse verdict from both. If either string is malformed, Fails demands that
 * the comparisons refuse the pair; otherwise Compare supplies the expected order. Each
 * disagreement is thrown as a FuzzFinding, so a rule changed in VersionComparer must be changed in
 * Model or Compare too.
 */
using System.Text;
using CsCheck;

namespace Vellmark.Fuzz.Targets;

/// <summary>
/// Resource versions: two lines, each validated and the pair compared, checked against a plain
/// model of the rules (1 to 8 dot-separated runs of 1 to 9 ASCII digits, at most 128 characters,
/// missing trailing segments counting as 0).
/// </summary>
internal static class VersionTarget
{
    public static FuzzTarget Create() => new()
    {
        Name = "version",
        Reads = "version strings: VersionComparer.Validate, IsNewerVersion, IsSameVersion",
        Seeds = [.. new[] { "1.4.2\n1.4.10", "1.2\n1.2.0.0", "01.2\n1.2", "1.2.3.4.5.6.7.8\n1", "999999999\n1234567890", "\n", " 1.2\n1..2" }
            .Select(Encoding.UTF8.GetBytes)],
        Shape = InputShape.Text,
        Generated = Gen.Select(Versions(), Versions(), (a, b) => Encoding.UTF8.GetBytes(a + "\n" + b)),
        Run = Run,
        IsExpected = Expect.InvalidData,
    };

    /// <summary>
    /// Weighted 4:1:1:1 towards digits and dots. The third case cuts "9.9.9..." to n characters, so
    /// n = 15 gives eight segments, n = 17 gives nine and an even n ends in a dot. No case yields a
    /// newline, so Run splits a generated pair back exactly.
    /// </summary>
    private static Gen<string> Versions() => Gen.Frequency(
        (4, Gen.String[Gen.Char["0123456789."], 0, 24]),
        (1, Gen.String[Gen.Char["0123456789.+- a\u0660\uff11"], 0, 12]),
        (1, Gen.Int[1, 140].Select(n => string.Concat(Enumerable.Repeat("9.", n))[..n])),
        (1, Gen.Int[1, 12].Select(n => string.Join('.', Enumerable.Repeat("999999999", n)))));

    private static void Run(byte[] input)
    {
        var text = Encoding.UTF8.GetString(input);
        var newline = text.IndexOf('\n', StringComparison.Ordinal);
        var first = newline < 0 ? text : text[..newline];
        // Only the first newline separates; a later one stays in the second string and makes it
        // malformed.
        var second = newline < 0 ? "1" : text[(newline + 1)..];

        var firstModel = Model(first);
        var secondModel = Model(second);
        Agrees(() => VersionComparer.Validate(first, "first"), firstModel is not null, first);
        Agrees(() => VersionComparer.Validate(second, "second"), secondModel is not null, second);
        if (firstModel is null || secondModel is null)
        {
            // Malformed input must fail the comparisons too, never answer.
            Fails(() => VersionComparer.IsNewerVersion(first, second));
            Fails(() => VersionComparer.IsSameVersion(first, second));
            return;
        }

        var order = Compare(firstModel, secondModel);
        Require(VersionComparer.IsNewerVersion(first, second) == order > 0, "IsNewerVersion disagrees with the rules for " + first + " / " + second);
        // Asking in both directions means that equal versions must answer false twice.
        Require(VersionComparer.IsNewerVersion(second, first) == order < 0, "IsNewerVersion disagrees with the rules for " + second + " / " + first);
        Require(VersionComparer.IsSameVersion(first, second) == (order == 0), "IsSameVersion disagrees with the rules for " + first + " / " + second);
    }

    private static long[]? Model(string version)
    {
        if (version.Length is 0 or > 128)
        {
            return null;
        }

        var parts = version.Split('.');
        if (parts.Length > 8 || parts.Any(p => p.Length is 0 or > 9 || !p.All(char.IsAsciiDigit)))
        {
            return null;
        }

        // Parsing cannot fail or overflow here, since each part is 1 to 9 ASCII digits.
        return [.. parts.Select(long.Parse)];
    }

    private static int Compare(long[] first, long[] second)
    {
        for (var i = 0; i < Math.Max(first.Length, second.Length); i++)
        {
            var a = i < first.Length ? first[i] : 0;
            var b = i < second.Length ? second[i] : 0;
            if (a != b)
            {
                return a < b ? -1 : 1;
            }
        }

        return 0;
    }

    /// <summary>
    /// Only InvalidDataException counts as a refusal; other exceptions pass through to the caller.
    /// </summary>
    private static void Agrees(Action validate, bool valid, string version)
    {
        try
        {
            validate();
        }
        catch (InvalidDataException) when (!valid)
        {
            return;
        }
        catch (InvalidDataException ex)
        {
            throw new FuzzFinding("version", "a well-formed version is refused: \"" + version + "\"", ex);
        }

        // Reached only when validate returned normally, so the model must have accepted the string
        // as well.
        Require(valid, "a malformed version is accepted: \"" + version + "\"");
    }

    private static void Fails(Func<bool> compare)
    {
        try
        {
            compare();
        }
        catch (InvalidDataException)
        {
            return;
        }

        throw new FuzzFinding("version", "a malformed version is answered instead of refused");
    }

    private static void Require(bool condition, string problem)
    {
        if (!condition)
        {
            throw new FuzzFinding("version", problem);
        }
    }
}
