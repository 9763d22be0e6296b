/*
 * Pins down which version strings VersionComparer accepts, the exact message for each fault, and
 * how two versions compare. Validate is tested first, with a label that must reappear in its
 * messages. The comparison tests then show that segments count as numbers, that missing ones count
 * as zero, and that malformed arguments raise the same faults under the argument's own name.
 */
namespace Vellmark.Bootstrap.Tests;

public sealed class VersionComparerTests
{
    private const string Label = "installed manifest resource version";

    // 8 segments of 9 digits and 7 dots: the longest version that can pass.
    private static readonly string LongestVersion = string.Join('.', Enumerable.Repeat("999999999", 8));

    /// <summary>
    /// Validate reports only by throwing, so returning is the pass. The rows cover leading zeros, a
    /// nine-digit segment and the full eight segments.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("0")]
    [InlineData("1.4.2")]
    [InlineData("01.2")]
    [InlineData("999999999")]
    [InlineData("000000000.1")]
    [InlineData("1.2.3.4.5.6.7.8")]
    public void Validate_accepts_well_formed_versions(string version) => VersionComparer.Validate(version, Label);

    /// <summary>
    /// That is 8 * 9 + 7 = 79 characters, well inside the length limit, so the segment rules are
    /// what really bound a version.
    /// </summary>
    [Fact]
    public void Validate_accepts_the_longest_possible_version() => VersionComparer.Validate(LongestVersion, Label);

    /// <summary>
    /// Rows with two faults fix the order of the checks: nine segments ending in "x" report the
    /// count, and "1a..2" reports the letter in segment 0 before the empty segment 1. U+0663 is a
    /// Unicode decimal digit that char.IsDigit accepts, so its row shows that only ASCII digits
    /// pass.
    /// </summary>
    [Theory]
    [InlineData(null, "value is empty or too long.")]
    [InlineData("", "value is empty or too long.")]
    [InlineData("1.2.3.4.5.6.7.8.9", "segment count must be 1-8.")]
    [InlineData(".5", "segment 0 is empty or too long.")]
    [InlineData("1..2", "segment 1 is empty or too long.")]
    [InlineData("1.2.", "segment 2 is empty or too long.")]
    [InlineData("1234567890", "segment 0 is empty or too long.")]
    [InlineData("1.2a", "only decimal digits and dots are allowed.")]
    [InlineData("1.2-beta", "only decimal digits and dots are allowed.")]
    [InlineData("-1", "only decimal digits and dots are allowed.")]
    [InlineData("+1", "only decimal digits and dots are allowed.")]
    [InlineData(" 1.2", "only decimal digits and dots are allowed.")]
    [InlineData(" ", "only decimal digits and dots are allowed.")]
    [InlineData("1.\u0663", "only decimal digits and dots are allowed.")]
    [InlineData("1a..2", "only decimal digits and dots are allowed.")]
    [InlineData("1.2.3.4.5.6.7.8.x", "segment count must be 1-8.")]
    public void Validate_reports_the_first_fault_with_the_callers_label(string? version, string reason) =>
        ExpectFailure.InvalidData(() => VersionComparer.Validate(version, Label), "Invalid " + Label + ": " + reason);

    [Fact]
    public void Length_is_tested_before_any_segment()
    {
        // 80 to 128 characters fail on their segments; 129 and more fail on the length first.
        ExpectFailure.InvalidData(
            () => VersionComparer.Validate(new string('1', 128), Label),
            "Invalid " + Label + ": segment 0 is empty or too long.");
        // 129 dots would split into 130 empty segments, so a count or segment message here would
        // mean the length was not tested first.
        ExpectFailure.InvalidData(
            () => VersionComparer.Validate(new string('.', 129), Label),
            "Invalid " + Label + ": value is empty or too long.");
    }

    [Theory]
    [InlineData("1.10", "1.9", true)]
    [InlineData("2", "1.999999999", true)]
    [InlineData("1.2.1", "1.2", true)]
    [InlineData("1.2", "1.2.1", false)]
    [InlineData("1.2", "1.2", false)]
    [InlineData("1.2.0.0", "1.2", false)]
    [InlineData("1.2", "1.2.0.0", false)]
    [InlineData("01.2", "1.2", false)]
    [InlineData("1.4.3", "1.4.2", true)]
    [InlineData("1.4.2", "1.4.3", false)]
    public void IsNewerVersion_compares_segments_by_value(string candidate, string current, bool expected) =>
        Assert.Equal(expected, VersionComparer.IsNewerVersion(candidate, current));

    /// <summary>
    /// Only whole zero segments may be dropped: "1.10" and "1.1" differ because their second
    /// segments are 10 and 1.
    /// </summary>
    [Theory]
    [InlineData("01.2", "1.2", true)]
    [InlineData("1.2", "1.2.0.0", true)]
    [InlineData("1.2.0.0", "1.2", true)]
    [InlineData("1.2", "1.3", false)]
    [InlineData("1.10", "1.1", false)]
    public void IsSameVersion_treats_missing_segments_as_zero(string first, string second, bool expected) =>
        Assert.Equal(expected, VersionComparer.IsSameVersion(first, second));

    /// <summary>
    /// In the first row both arguments are bad and the candidate is named, so it is checked before
    /// the current version.
    /// </summary>
    [Theory]
    [InlineData("x", "y", "Invalid candidate version: only decimal digits and dots are allowed.")]
    [InlineData("1", "", "Invalid current version: value is empty or too long.")]
    public void IsNewerVersion_fails_on_a_malformed_argument_instead_of_answering(string candidate, string current, string message) =>
        ExpectFailure.InvalidData(() => VersionComparer.IsNewerVersion(candidate, current), message);

    /// <summary>
    /// Null is reported like an empty value, not as an ArgumentNullException. "1.." splits into
    /// "1", "" and "", so the first fault is in segment 1.
    /// </summary>
    [Theory]
    [InlineData("1..", "x", "Invalid first version: segment 1 is empty or too long.")]
    [InlineData("1", null, "Invalid second version: value is empty or too long.")]
    public void IsSameVersion_names_the_malformed_argument(string? first, string? second, string message) =>
        ExpectFailure.InvalidData(() => VersionComparer.IsSameVersion(first, second), message);
}
