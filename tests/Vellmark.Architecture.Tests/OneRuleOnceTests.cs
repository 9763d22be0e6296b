using System.Text.RegularExpressions;

namespace Vellmark.Architecture.Tests;

/// <summary>
/// The rules of content on disk are written once: outside the content model (src/Content) and
/// the storage layer (src/Storage) no code spells a data-folder name of its own, creates or
/// renames a file on the data folder itself, or compares a file with an entry by its own digest
/// test. Comments and help texts may name the folders.
/// </summary>
public sealed partial class OneRuleOnceTests
{
    private static readonly string[] s_owners = ["src/Content/", "src/Storage/"];

    // Files that never write below the data folder: release keys, the repository writer and the
    // splash art write folders a publisher names.
    private static readonly string[] s_notOnTheDataFolder =
    [
        "src/Publishing/",
        "tools/ContentTool/Publishing/ReleaseKeys.cs",
        "tools/SplashArt/",
    ];

    // The release library checks its targets' own digests, below the content model.
    private static readonly string[] s_ownDigests = ["src/Releases/"];

    /// <summary>Every name the data folder's layout gives a folder or file of its own.</summary>
    public static TheoryData<string> DataFolderNames()
    {
        const string data = "/data";
        return new TheoryData<string>(
            Path.GetFileName(HotUpdatePaths.GetInstallRoot(data)),
            Path.GetFileName(HotUpdatePaths.GetStagingRoot(data)),
            Path.GetFileName(HotUpdatePaths.GetStateRoot(data)),
            Path.GetFileName(HotUpdatePaths.GetPreviousRoot(data)),
            HotUpdatePaths.LegacyBackupFolderName,
            HotUpdatePaths.PendingInstallFileName,
            HotUpdatePaths.PendingInstallTemporaryFileName,
            HotUpdatePaths.ContentLockFileName,
            HotUpdatePaths.StagingLockFileName,
            HotUpdatePaths.TrialFileName,
            HotUpdatePaths.VerifiedFilesFileName,
            SignedContentNames.TrustedMetadataFolderName,
            SignedContentNames.HighestAcceptedVersionFileName,
            ContentProofStore.FolderName,
            ContentProofStore.RequiredMarkerFileName,
            HotUpdateRefusalRecord.FileName,
            HotUpdateRejectedVersions.FileName);
    }

    [Theory]
    [MemberData(nameof(DataFolderNames))]
    public void A_data_folder_name_is_spelled_only_by_the_layout(string name) =>
        Assert.Empty(Offending(s_owners, new Regex("\"" + Regex.Escape(name) + "\"", RegexOptions.CultureInvariant)));

    [Fact]
    public void Nothing_creates_or_renames_a_file_on_the_data_folder_but_the_storage_layer() =>
        Assert.Empty(Offending([.. s_owners, .. s_notOnTheDataFolder], CreateOrMove()));

    [Fact]
    public void Whether_a_file_is_the_one_an_entry_describes_is_asked_of_one_comparison() =>
        Assert.Empty(Offending([.. s_owners, .. s_ownDigests], DigestComparison()));

    [Fact]
    public void The_search_sees_the_code_it_guards()
    {
        // A search that reads nothing finds nothing: each pattern must find its owner's own use.
        Assert.Contains(Hits(CreateOrMove()), hit => hit.StartsWith("src/Storage/", StringComparison.Ordinal));
        Assert.Contains(Hits(DigestComparison()), hit => hit.StartsWith("src/Content/", StringComparison.Ordinal));
        Assert.Contains(Hits(new Regex("\"HotUpdateState\"")), hit => hit.StartsWith("src/Content/", StringComparison.Ordinal));
    }

    [GeneratedRegex(@"File\.Move\(|FileMode\.Create\b", RegexOptions.CultureInvariant)]
    private static partial Regex CreateOrMove();

    // A digest or an entry's hash compared as text ignoring case, the way a copy of the "same file" rule starts.
    [GeneratedRegex(@"(?i:hash|sha256|sha512|md5|digest)[^;]*StringComparison\.OrdinalIgnoreCase|StringComparison\.OrdinalIgnoreCase[^;]*(?i:hash|sha256|sha512|md5|digest)", RegexOptions.CultureInvariant)]
    private static partial Regex DigestComparison();

    private static List<string> Offending(string[] allowed, Regex pattern) =>
        [.. Hits(pattern).Where(hit => !allowed.Any(prefix => hit.StartsWith(prefix, StringComparison.Ordinal)))];

    // "path:line: text" of every line of code (comments aside) that matches.
    private static IEnumerable<string> Hits(Regex pattern)
    {
        foreach (var file in SourceTree.SourceFiles())
        {
            var lines = SourceTree.Read(file).Split('\n');
            for (var i = 0; i < lines.Length; i++)
            {
                var line = lines[i].Trim();
                if (!line.StartsWith("//", StringComparison.Ordinal) && pattern.IsMatch(line))
                {
                    yield return $"{file}:{i + 1}: {line}";
                }
            }
        }
    }
}
