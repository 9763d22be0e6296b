/*
 * Exercises one signed-content policy through four entry points: a direct `Judge` call, the
 * pending installer, startup selection and its preview, and the trial counter. The test object
 * makes a data folder and a key repository, then puts a policy trusting root 1 in force until
 * disposal. Tests arrange state on disk (proofs, kept metadata, the highest accepted version,
 * rejections), run an entry point and check the verdict, the log and the files left. In the
 * fixture 1.0 is the packaged content, 1.1 the installed and 1.2 the target. Calls that depend on
 * the engine's data folder go through `InDataFolder`.
 */
using System.Text.Json.Nodes;
using Vellmark.Engine.Folders;
using Vellmark.Releases.Metadata;
using Vellmark.Releases.Proofs;

namespace Vellmark.Bootstrap.Tests;

/// <summary>
/// With a trusted root, a set is judged by its own signed proof, by one rule for every caller: the
/// installer, the selection, the update client and the content tool.
/// </summary>
[Collection(EngineFoldersCollection.Name)]
public sealed class SignedContentPolicyTests : IDisposable
{
    /// <summary>
    /// The installer's and the selection's warnings are compared as prefix plus reason, so a change
    /// in either wording breaks these tests.
    /// </summary>
    private const string Discarded = "Invalid pending hot-update install was discarded: ";
    private const string Ignored = "Installed manifest is ignored during startup: ";

    private readonly PendingInstallFixture _fixture = PendingInstallFixture.Create();
    private readonly ReleaseProofs _releases = new();
    private readonly IDisposable _policy;

    /// <summary>
    /// Field initializers run before the constructor body, so `_releases` already holds its keys
    /// when `Policy` reads `Root1`.
    /// </summary>
    public SignedContentPolicyTests() => _policy = SignedContentPolicy.Use(Policy);

    /// <summary>
    /// Trust starts at root 1 alone; root 2 has to come from a proof or from the kept metadata
    /// folder. Each read builds a new policy from the same root bytes.
    /// </summary>
    private SignedContentPolicy Policy => SignedContentPolicy.Trusting(_releases.Root1);

    /// <summary>
    /// The policy goes first, so it is no longer in force when the keys and the folder behind it
    /// are released.
    /// </summary>
    public void Dispose()
    {
        _policy.Dispose();
        _releases.Dispose();
        _fixture.Dispose();
    }

    /// <summary>
    /// The text of a row is the key of the `switch` in the test, and null means the set is
    /// accepted. The first two rows have no branch and run on the default setup, so a new row with
    /// a misspelt key would do the same without any error.
    /// </summary>
    public static TheoryData<string, ContentRefusal?> RuleCases() => new()
    {
        { "signed by the current keys", null },
        { "signed under root 1 by a targets key that root 2 retired since", null },
        { "signed under root 2 by the retired targets key", ContentRefusal.ProofInvalid },
        { "targets signed by no key", ContentRefusal.ProofInvalid },
        { "proof missing", ContentRefusal.ProofMissing },
        { "proof altered", ContentRefusal.ProofInvalid },
        { "targets of other content re-signed by the targets key alone", ContentRefusal.ProofInvalid },
        { "a snapshot that names the targets by version alone", ContentRefusal.ProofInvalid },
        { "another proof held whose root differs", ContentRefusal.ProofInvalid },
        { "proof of another release", ContentRefusal.NotListed },
        { "a root in the proof that differs from the kept one", ContentRefusal.ProofInvalid },
        { "newer than the highest accepted", null },
        { "equal to the highest accepted, installed", null },
        { "equal to the highest accepted, a new release", ContentRefusal.BelowHighestAccepted },
        { "older than the highest accepted", ContentRefusal.BelowHighestAccepted },
        { "not newer than the content in force", ContentRefusal.NotNewer },
        { "rejected", ContentRefusal.Rejected },
        { "a rejection that names the version but not this release", null },
        { "the last good set below the highest accepted", null },
        { "a new release below a confirmed set held, the record deleted", ContentRefusal.BelowHighestAccepted },
        { "expired metadata, offline", null },
    };

    [Theory]
    [MemberData(nameof(RuleCases))]
    public void One_rule_judges_a_set_by_its_own_proof(string @case, ContentRefusal? expected)
    {
        // The defaults describe an acceptable set: 1.2, already installed, newer than the baseline
        // 1.0 and with a matching proof under root 1. A branch changes just what its case is
        // about.
        var manifest = _fixture.Target();
        var kind = ContentCandidateKind.Installed;
        var baseline = (string?)"1.0";
        var proof = _releases.For(manifest);
        Directory.CreateDirectory(_fixture.StateRoot);
        // With proofs marked as required, a missing proof is a refusal and kept metadata cannot
        // stand in for it.
        ContentProofStore.MarkRequired(_fixture.StateRoot);
        var kept = Path.Combine(_fixture.StateRoot, SignedContentNames.TrustedMetadataFolderName);
        Directory.CreateDirectory(kept);
        // Root 2 is kept on disk while the default proof carries root 1 only. Accepting that proof
        // shows that a key retired later does not undo a set signed before.
        File.WriteAllBytes(Path.Combine(kept, "2.root.json"), _releases.Root2);
        switch (@case)
        {
            case "signed under root 2 by the retired targets key":
                // Here the proof itself carries root 2, which names the new targets key, so a
                // signature by the old key no longer counts.
                proof = _releases.For(manifest, underRoot2: true, targetsSigner: _releases.Keys);
                break;
            case "targets signed by no key":
                proof = ReleaseProofs.Unsigned(proof);
                break;
            case "proof missing":
                proof = null;
                break;
            case "proof altered":
                // The clone keeps the first proof's bytes intact. Flipping the lowest bit of the
                // middle byte changes the content but not the length.
                var targets = (byte[])proof.Targets.Clone();
                targets[targets.Length / 2] ^= 1;
                proof = new ContentProof(proof.Roots, proof.Timestamp, proof.Snapshot, targets, proof.Manifest);
                break;
            case "targets of other content re-signed by the targets key alone":
                // As a leaked targets key could sign them: the snapshot still names the real targets by hash.
                var forged = _releases.For(_fixture.Installed(), listedVersion: "1.2");
                // Roots, timestamp and snapshot stay those of the 1.2 release. Only the targets
                // are swapped, for ones that list 1.1's files under the version 1.2 and carry a
                // valid targets signature.
                proof = new ContentProof(proof.Roots, proof.Timestamp, proof.Snapshot, forged.Targets, proof.Manifest);
                break;
            case "a snapshot that names the targets by version alone":
                // All signatures are valid here; what is missing is the snapshot's hash of the
                // targets, without which the snapshot does not tie down their bytes.
                proof = _releases.For(manifest, targetsByVersionOnly: true);
                break;
            case "another proof held whose root differs":
                using (var other = new ReleaseProofs())
                {
                    // The odd root 2 is stored with the proof of the installed set, not with the
                    // candidate's.
                    ContentProofStore.Write(_fixture.StateRoot, _fixture.Installed(), new ContentProof([_releases.Root1, other.Root2], proof.Timestamp, proof.Snapshot, proof.Targets));
                }

                // Removing the kept copy leaves the held proof as the other source of a root 2, so
                // the refusal comes from comparing the candidate with that proof.
                File.Delete(Path.Combine(kept, "2.root.json"));
                proof = _releases.For(manifest, underRoot2: true);
                break;
            case "proof of another release":
                // The chain is valid but lists 1.1, so the refusal is `NotListed` and not
                // `ProofInvalid`.
                proof = _releases.For(_fixture.Installed());
                break;
            case "a root in the proof that differs from the kept one":
                using (var other = new ReleaseProofs())
                {
                    // The second root comes from an unrelated key set, so its bytes differ from
                    // the `2.root.json` written above.
                    proof = new ContentProof([_releases.Root1, other.Root2], proof.Timestamp, proof.Snapshot, proof.Targets, proof.Manifest);
                }

                break;
            case "newer than the highest accepted":
                WriteHighest("1.1");
                break;
            case "equal to the highest accepted, installed":
                // Equality depends on the kind: an installed 1.2 may stay at a floor of 1.2, while
                // a new release must be above it, as the next case shows.
                WriteHighest("1.2");
                break;
            case "equal to the highest accepted, a new release":
                WriteHighest("1.2");
                kind = ContentCandidateKind.NewRelease;
                break;
            case "older than the highest accepted":
                WriteHighest("1.3");
                break;
            case "not newer than the content in force":
                // Baseline and candidate are both 1.2; being equal is not enough, the candidate
                // must be newer.
                baseline = "1.2";
                break;
            case "rejected":
                // A rejected release is identified by the lowercase SHA-256 of its targets bytes,
                // together with its version.
                var release = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(proof.Targets));
                File.WriteAllText(_fixture.RejectedVersionsPath, $$"""{"formatVersion":1,"versions":["1.2"],"sets":[{"version":"1.2","targets":"{{release}}"}]}""");
                kind = ContentCandidateKind.NewRelease;
                break;
            case "a rejection that names the version but not this release":
                // The hash `00` cannot equal a full SHA-256, so the entry names another release of
                // 1.2, and the bare version in `versions` does not refuse this one.
                File.WriteAllText(_fixture.RejectedVersionsPath, """{"formatVersion":1,"versions":["1.2"],"sets":[{"version":"1.2","targets":"00"}]}""");
                kind = ContentCandidateKind.NewRelease;
                break;
            case "the last good set below the highest accepted":
                // The last good set is exempt from the floor: 1.2 passes under 1.3, where the same
                // version as an installed set is refused.
                WriteHighest("1.3");
                kind = ContentCandidateKind.LastGood;
                break;
            case "a new release below a confirmed set held, the record deleted":
                // The set in force, 1.3, is confirmed and its proof held: the floor is 1.3 without a record.
                var inForce = ManifestFixtures.Copy(_fixture.Target());
                // The baseline stays 1.0, so 1.2 would pass that check; the refusal can only come
                // from the floor that the 1.3 set supplies.
                inForce.version = "1.3";
                Directory.CreateDirectory(Path.Combine(_fixture.InstallRoot, "Android"));
                File.WriteAllText(Path.Combine(_fixture.InstallRoot, "Android", "manifest.json"), Vellmark.Engine.Serialization.JsonRecordMapper.ToJson(inForce, HotUpdateJsonContext.Default.ManifestInfo));
                ContentProofStore.Write(_fixture.StateRoot, inForce, _releases.For(inForce));
                kind = ContentCandidateKind.NewRelease;
                break;
            case "expired metadata, offline":
                // Timestamp, snapshot and targets expired a year ago, and the set is still
                // accepted: expiry does not count in this judgement.
                proof = _releases.For(manifest, expires: DateTimeOffset.UtcNow.AddYears(-1));
                break;
        }

        var verdict = Policy.Judge(new ContentCandidate(kind, "1.2", _fixture.StateRoot) { Manifest = manifest, Baseline = baseline, Proof = proof });

        Assert.Equal(expected, verdict.Refusal);
        // A message accompanies a refusal and is null for an accepted set.
        Assert.Equal(expected is null, verdict.Message is null);
    }

    [Fact]
    public void A_staged_set_with_its_proof_is_installed_and_the_folder_keeps_proofs_from_then_on()
    {
        ContentProofStore.Write(_fixture.StateRoot, _fixture.Target(), _releases.For(_fixture.Target()));
        _fixture.StageUpdate();
        using var log = new PendingInstallLog();

        InDataFolder(() => _fixture.Apply());

        Assert.Empty(log.Warnings);
        Assert.True(_fixture.HasTargetInstalled());
        // Nothing in the arrangement marked proofs as required, so the mark comes from the
        // install.
        Assert.True(ContentProofStore.AreRequired(_fixture.StateRoot));
        Assert.NotNull(ContentProofStore.Read(_fixture.StateRoot, _fixture.Target()));
    }

    [Theory]
    [InlineData("no proof", "no signed proof vouches for content version 1.2")]
    [InlineData("the proof of another release", "the signed proof lists content version 1.1, not 1.2")]
    [InlineData("at the highest accepted", "content version 1.2 is at or below the highest accepted version 1.2")]
    public void A_staged_set_that_its_proof_does_not_vouch_for_is_discarded_and_the_installed_set_stays(string @case, string expected)
    {
        if (@case != "no proof")
        {
            // The 1.1 proof is stored under the 1.2 manifest, so it is found for the staged set
            // and then fails on the version it lists.
            ContentProofStore.Write(_fixture.StateRoot, _fixture.Target(), @case == "at the highest accepted" ? _releases.For(_fixture.Target()) : _releases.For(_fixture.Installed(), listedVersion: "1.1"));
        }

        if (@case == "at the highest accepted")
        {
            WriteHighest("1.2");
        }

        _fixture.StageUpdate();
        using var log = new PendingInstallLog();

        _fixture.Apply();

        Assert.StartsWith(Discarded + expected, Assert.Single(log.Warnings), StringComparison.Ordinal);
        Assert.True(_fixture.HasInstalled(_fixture.Installed()));
        Assert.False(File.Exists(_fixture.PendingPath));
        Assert.True(_fixture.StagingIsEmpty());
        Assert.Empty(_fixture.FindInconsistencies());
    }

    [Fact]
    public void An_older_data_folder_keeps_its_set_judged_once_by_kept_metadata_then_by_the_proof_recorded()
    {
        var driver = new HotUpdateLoadDll();
        var packaged = _fixture.Packaged();
        using var log = new PendingInstallLog();
        var highest = Path.Combine(_fixture.StateRoot, SignedContentNames.HighestAcceptedVersionFileName);

        // Kept metadata as a client without proofs left it: the set in force's release.
        var kept = _releases.For(_fixture.Installed());
        var folder = Path.Combine(_fixture.StateRoot, SignedContentNames.TrustedMetadataFolderName);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "timestamp.json"), kept.Timestamp);
        File.WriteAllBytes(Path.Combine(folder, "snapshot.json"), kept.Snapshot);
        File.WriteAllBytes(Path.Combine(folder, "targets.json"), kept.Targets);

        // No proof is stored and none is required yet, so this first selection judges by the kept
        // metadata. It then records the proof, the floor 1.1 and the mark that proofs are
        // required.
        Assert.Equal("1.1", Select(driver, packaged).version);
        Assert.Equal("1.1", File.ReadAllText(highest));
        Assert.True(ContentProofStore.AreRequired(_fixture.StateRoot));
        Assert.NotNull(ContentProofStore.Read(_fixture.StateRoot, _fixture.Installed()));

        // Newer metadata the client has merely seen changes nothing for the set in force.
        var newer = _releases.For(_fixture.Target());
        File.WriteAllBytes(Path.Combine(folder, "targets.json"), newer.Targets);
        Assert.Equal("1.1", Select(driver, packaged).version);
        Assert.Empty(log.Warnings);

        // Deleting the proof does not reopen the judgement by kept metadata.
        File.Delete(ContentProofStore.PathOf(_fixture.StateRoot, _fixture.Installed()));
        // The mark outlives the deleted proof, so 1.1 is refused and the packaged manifest
        // instance itself is returned.
        Assert.Same(packaged, Select(driver, packaged));
        Assert.Equal(Ignored + "no signed proof vouches for content version 1.1; content version 1.1 is left and 1.0 runs", Assert.Single(log.Warnings));
        Assert.Equal(new HotUpdateFallback("1.1", "1.0", ContentRefusal.ProofMissing, "no signed proof vouches for content version 1.1"), HotUpdateManifestState.Fallback);
        Assert.Equal("ProofMissing", HotUpdateRefusalRecord.TryRead(_fixture.StateRoot)?.reason);
    }

    [Theory]
    [InlineData("1.1", true)]
    [InlineData("1.0.5", true)]
    [InlineData("1.2", false)]
    public void A_spent_trial_of_a_version_already_accepted_rejects_nothing(string version, bool dropped)
    {
        // 1.1 was accepted here; a trial record of it, or of anything below it, no install wrote.
        WriteHighest("1.1");
        var set = ManifestFixtures.Copy(_fixture.Target());
        set.version = version;
        File.WriteAllText(_fixture.TrialPath, $$"""{"formatVersion":1,"version":"{{set.version}}","triesLeft":0}""");
        using var log = new PendingInstallLog();

        string? rejection = null;
        // At a floor of 1.1, the records for 1.1 and 1.0.5 are deleted and the set is used. For
        // 1.2 the spent record counts: the try is denied, the version is rejected and the record
        // stays.
        var used = InDataFolder(() => HotUpdateTrial.TryTakeTry(set, out rejection));

        Assert.Equal(dropped, used);
        Assert.Equal(dropped, rejection is null);
        Assert.Equal(!dropped, File.Exists(_fixture.TrialPath));
        Assert.Equal(dropped ? [] : [set.version!], _fixture.RejectedVersions());
        if (dropped)
        {
            Assert.Contains("which is at or below the highest accepted version 1.1 and so passed its trial already", Assert.Single(log.Warnings), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_confirmed_set_that_fails_its_check_falls_back_to_the_last_good_set_below_the_floor()
    {
        // 1.1 in force and proven; 1.2 staged with its proof, installed (1.1 kept as the last good
        // set) and confirmed, which raises the floor to 1.2.
        ContentProofStore.Write(_fixture.StateRoot, _fixture.Installed(), _releases.For(_fixture.Installed()));
        // Both proofs are needed: 1.2's for the install, and 1.1's for when it is judged again as
        // the last good set.
        ContentProofStore.Write(_fixture.StateRoot, _fixture.Target(), _releases.For(_fixture.Target()));
        _fixture.StageUpdate();
        InDataFolder(() => _fixture.Apply());
        // Deleting the trial record and raising the floor by hand stand for the confirmation of
        // 1.2.
        File.Delete(_fixture.TrialPath);
        WriteHighest("1.2");

        // Then one of 1.2's own files is damaged on disk.
        File.WriteAllText(_fixture.InstalledPath(PendingInstallFixture.BundlePath), "damaged");
        using var log = new PendingInstallLog();
        var active = InDataFolder(() => new HotUpdateLoadDll().SelectActiveManifest(_fixture.Packaged(), _fixture.Target()));

        Assert.Equal("1.1", active.version);
        Assert.Equal([Ignored + "installed file is missing or invalid: Android/Main.bundle; content version 1.2 is left and the last good 1.1 runs"], log.Warnings);
        Assert.True(_fixture.HasInstalled(_fixture.Installed()));
    }

    [Fact]
    public void A_preview_refuses_what_selection_refuses_and_records_nothing()
    {
        var packaged = _fixture.Packaged();
        var highest = Path.Combine(_fixture.StateRoot, SignedContentNames.HighestAcceptedVersionFileName);
        string? refusal = null;
        // `refusal` is shared with the test body, so each call replaces the reason of the call
        // before.
        ManifestInfo Preview() => InDataFolder(() => HotUpdateLoadDll.PreviewActiveManifest(packaged, _fixture.Installed(), out refusal));

        ContentProofStore.Write(_fixture.StateRoot, _fixture.Installed(), _releases.For(_fixture.Installed()));
        Assert.Equal("1.1", Preview().version);
        Assert.Null(refusal);
        // The same acceptance in a real selection would write the floor and the mark; a preview
        // leaves both absent.
        Assert.False(File.Exists(highest));
        Assert.False(ContentProofStore.AreRequired(_fixture.StateRoot));

        WriteHighest("1.3");
        Assert.Same(packaged, Preview());
        Assert.Equal("content version 1.1 is below the highest accepted version 1.3", refusal);
        Assert.Equal("1.3", File.ReadAllText(highest));

        using (SignedContentPolicy.Use(SignedContentPolicy.Disabled))
        {
            // The floor of 1.3 is still on disk, yet with the policy disabled it no longer holds
            // 1.1 back.
            Assert.Equal("1.1", Preview().version);
        }
    }

    /// <summary>
    /// Replaces the whole record with the bare version text. The state folder may not exist yet,
    /// and creating it again does no harm.
    /// </summary>
    private void WriteHighest(string version)
    {
        Directory.CreateDirectory(_fixture.StateRoot);
        File.WriteAllText(Path.Combine(_fixture.StateRoot, SignedContentNames.HighestAcceptedVersionFileName), version);
    }

    private ManifestInfo Select(HotUpdateLoadDll driver, ManifestInfo packaged) =>
        InDataFolder(() => driver.SelectActiveManifest(packaged, _fixture.Installed()));

    /// <summary>
    /// The returned manifest is a dummy that only lets an action use the generic overload.
    /// </summary>
    private void InDataFolder(Action act) => InDataFolder(() =>
    {
        act();
        return new ManifestInfo();
    });

    /// <summary>
    /// The override is static, so it is put back even when an assertion or the call throws. It ends
    /// when `choose` returns, so work that continues asynchronously would lose it.
    /// </summary>
    private T InDataFolder<T>(Func<T> choose)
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
}
