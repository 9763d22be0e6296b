/*
 * Checks the trust gate that hot-update content must pass on two routes: applying a staged set,
 * and choosing the active manifest at startup. Each test gets its own fixture folders and role
 * keys; the constructor puts in force a policy that trusts a root made from those keys, and
 * Dispose ends it. A test writes signed targets, and where needed a highest accepted version, into
 * the state folder before it runs the engine code. It then judges the outcome by the warnings, the
 * returned manifest and the files left behind.
 */
using System.Text.Json.Nodes;
using Vellmark.Engine.Storage;
using Vellmark.Releases.Keys;
using Vellmark.Releases.Metadata;
using Vellmark.Releases.Publishing;

namespace Vellmark.Bootstrap.Tests;

/// <summary>
/// With a trusted root, staged and installed sets are accepted only when the trusted targets kept
/// in the state folder list them, and never below the highest accepted version.
/// </summary>
[Collection(EngineFoldersCollection.Name)]
public sealed class SignedContentPolicyTests : IDisposable
{
    private const string Discarded = "Invalid pending hot-update install was discarded: ";
    private const string Ignored = "Installed manifest is ignored during startup: ";

    private readonly PendingInstallFixture _fixture = PendingInstallFixture.Create();
    private readonly RoleKeySet _keys = RoleKeySet.Generate();
    private readonly IDisposable _policy;

    /// <summary>
    /// The root is built from this instance's own keys, so targets signed by another RoleKeySet
    /// fail. It stays valid for a day, which keeps expiry out of these cases.
    /// </summary>
    public SignedContentPolicyTests() =>
        _policy = SignedContentPolicy.Use(SignedContentPolicy.Trusting(RepositoryWriter.FirstRoot(_keys, DateTimeOffset.UtcNow.AddDays(1))));

    public void Dispose()
    {
        _policy.Dispose();
        _keys.Dispose();
        _fixture.Dispose();
    }

    /// <summary>
    /// Each name selects a switch branch in the theory below. The last one has no label of its own
    /// and runs through default, so a new name without a case would silently repeat the
    /// highest-version check.
    /// </summary>
    public static TheoryData<string> RefusedStagedCases() => ["no trusted metadata", "another version listed", "an entry's MD5 differs", "signed by an untrusted key", "version at the highest accepted"];

    [Fact]
    public void A_staged_set_that_the_trusted_targets_list_is_installed()
    {
        TrustTargets(_fixture.Target());
        _fixture.StageUpdate();
        using var log = new PendingInstallLog();

        _fixture.Apply();

        Assert.Empty(log.Warnings);
        Assert.True(_fixture.HasTargetInstalled());
    }

    [Theory]
    [MemberData(nameof(RefusedStagedCases))]
    public void A_staged_set_that_is_not_trusted_is_discarded_and_the_installed_set_stays(string @case)
    {
        var target = _fixture.Target();
        string expected;
        switch (@case)
        {
            case "no trusted metadata":
                // No targets file is written here, so the refusal comes from the absence of
                // metadata.
                expected = "no trusted release metadata lists content version 1.2";
                break;
            case "another version listed":
                TrustTargets(_fixture.Installed());
                expected = "trusted release metadata lists content version 1.1, not 1.2";
                break;
            case "an entry's MD5 differs":
                var listed = _fixture.Target();
                // The changed digest goes into the trusted targets, so path and version still
                // agree and only the MD5 of the entry at index 3 differs. The message therefore
                // names that one path.
                listed.files![3].hash = new string('0', 32);
                TrustTargets(listed);
                expected = $"trusted release metadata does not list {listed.files[3].path} of content version 1.2";
                break;
            case "signed by an untrusted key":
                using (var stranger = RoleKeySet.Generate())
                {
                    TrustTargets(target, stranger);
                }

                // The text stops before the key's identifier, which differs with each generated
                // key; this is why the assertion below compares only the start of the warning.
                expected = "trusted release metadata cannot be used: The targets metadata is signed by key";
                break;
            default:
                TrustTargets(target);
                // The targets list 1.2 correctly here, so only the version record can refuse it. A
                // staged set must be above the record: 1.2 against 1.2 is already too low.
                File.WriteAllText(Path.Combine(_fixture.StateRoot, SignedContentNames.HighestAcceptedVersionFileName), "1.2");
                expected = "content version 1.2 is at or below the highest accepted version 1.2";
                break;
        }

        _fixture.StageUpdate();
        using var log = new PendingInstallLog();

        _fixture.Apply();

        // Single also proves that a refusal is reported once, not once per file.
        Assert.StartsWith(Discarded + expected, Assert.Single(log.Warnings), StringComparison.Ordinal);
        Assert.True(_fixture.HasInstalled(_fixture.Installed()));
        // A refusal must clear the pending record and the staging folder as well, while the
        // installed 1.1 set stays whole.
        Assert.False(File.Exists(_fixture.PendingPath));
        Assert.True(_fixture.StagingIsEmpty());
        Assert.Empty(_fixture.FindInconsistencies());
    }

    [Fact]
    public void An_installed_set_is_used_only_when_listed_and_not_below_the_highest_accepted_which_it_raises()
    {
        var driver = new HotUpdateLoadDll();
        var packaged = _fixture.Packaged();
        using var log = new PendingInstallLog();
        var highest = Path.Combine(_fixture.StateRoot, SignedContentNames.HighestAcceptedVersionFileName);

        // Same rather than Equal: on refusal the selection hands back the very packaged instance
        // it was given.
        Assert.Same(packaged, Select(driver, packaged));
        Assert.Equal([Ignored + "no trusted release metadata lists content version 1.1"], log.Warnings);
        // A refused set must not create the version record, or it would raise the bar without
        // having been accepted.
        Assert.False(File.Exists(highest));

        TrustTargets(_fixture.Installed());
        var installed = Select(driver, packaged);
        Assert.Equal("1.1", installed.version);
        // Accepting the installed set writes its version as the new record, which did not exist
        // before this call.
        Assert.Equal("1.1", File.ReadAllText(highest));

        File.WriteAllText(highest, "1.3");
        Assert.Same(packaged, Select(driver, packaged));
        // The log still holds the warning from the first selection, so only the latest entry is
        // compared.
        Assert.Equal(Ignored + "content version 1.1 is below the highest accepted version 1.3", log.Warnings.Last());

        // With the policy disabled, the same 1.1 set is chosen although the record still says 1.3.
        // Leaving the block ends this nested policy.
        using (SignedContentPolicy.Use(SignedContentPolicy.Disabled))
        {
            Assert.Equal("1.1", Select(driver, packaged).version);
        }
    }

    [Fact]
    public void A_preview_refuses_what_selection_refuses_and_records_no_accepted_version()
    {
        var packaged = _fixture.Packaged();
        var highest = Path.Combine(_fixture.StateRoot, SignedContentNames.HighestAcceptedVersionFileName);
        string? refusal = null;
        // Each call overwrites the captured refusal, so it reflects the latest preview only.
        ManifestInfo Preview() => InDataFolder(() => HotUpdateLoadDll.PreviewActiveManifest(packaged, _fixture.Installed(), out refusal));

        TrustTargets(_fixture.Installed());
        Assert.Equal("1.1", Preview().version);
        Assert.Null(refusal);
        // Selection would have written 1.1 here; a preview gives the same answer but leaves the
        // state folder as it was.
        Assert.False(File.Exists(highest));

        File.WriteAllText(highest, "1.3");
        Assert.Same(packaged, Preview());
        Assert.Equal("content version 1.1 is below the highest accepted version 1.3", refusal);
        Assert.Equal("1.3", File.ReadAllText(highest));
    }

    private ManifestInfo Select(HotUpdateLoadDll driver, ManifestInfo packaged) =>
        InDataFolder(() => driver.SelectActiveManifest(packaged, _fixture.Installed()));

    /// <summary>
    /// Runs the choice with the engine's data directory pointed at the fixture. The override is
    /// static, so the finally block restores the earlier value even when the choice throws, and
    /// later tests don't inherit this folder.
    /// </summary>
    private ManifestInfo InDataFolder(Func<ManifestInfo> choose)
    {
        var previous = EngineFolders.DataDirectoryOverride;
        EngineFolders.DataDirectoryOverride = _fixture.DataDirectory;
        try
        {
            return choose();
        }
        finally
        {
            EngineFolders.DataDirectoryOverride = previous;
        }
    }

    // Trusted targets as the update client keeps them: every entry of the manifest and the manifest itself.
    private void TrustTargets(ManifestInfo manifest, RoleKeySet? signer = null)
    {
        // Each target takes its size, MD5 and content version from the manifest, so a set equal to
        // that manifest is listed. ToDictionary throws if two entries share a path.
        var targets = manifest.files!.ToDictionary(
            file => file.path!,
            file => new TargetFile(file.size, new Dictionary<string, string> { ["sha256"] = new string('a', 64) }, Custom(file.hash!, manifest.version!)));
        targets["Android/manifest.json"] = new TargetFile(10, new Dictionary<string, string> { ["sha256"] = new string('b', 64) }, Custom(new string('c', 32), manifest.version!));
        var metadata = new TargetsMetadata { Version = 1, Expires = DateTimeOffset.UtcNow.AddDays(1), Targets = targets };
        var folder = Path.Combine(_fixture.StateRoot, SignedContentNames.TrustedMetadataFolderName);
        Directory.CreateDirectory(folder);
        // Without a signer the trusted targets key is used. A second call replaces the earlier
        // targets file, so the last manifest passed is the one listed.
        File.WriteAllBytes(Path.Combine(folder, "targets.json"), SignedEnvelope.Sign(metadata, [(signer ?? _keys).For(RoleNames.Targets)]));
    }

    /// <summary>
    /// The digest is lowered here whatever case the manifest uses, so listed MD5 values have one
    /// spelling.
    /// </summary>
    private static JsonObject Custom(string md5, string version) => new()
    {
        [SignedContentNames.Md5Field] = md5.ToLowerInvariant(),
        [SignedContentNames.ContentVersionField] = version,
    };
}
