using System.Text;
using Vellmark.Content;
using Vellmark.Releases.Client;
using Vellmark.Releases.Metadata;
using Vellmark.Releases.Proofs;
using Vellmark.Releases.Storage;

// Whether signed targets list a set as it is, and the kept metadata that older data folders and
// the proofs' root chains rely on.
public sealed partial class SignedContentPolicy
{
    private const int MaxKeptRoots = 64;

    // The proof lists the release's manifest with the candidate's version, the manifest it holds is
    // that target, and every file of the candidate's manifest is a target of the same size and MD5.
    private static ContentVerdict ListedVerdict(VerifiedProof verified, string version, ManifestInfo? manifest)
    {
        var manifestPath = HotUpdatePaths.GetManifestRelativePath(manifest?.platform ?? HotUpdatePaths.CurrentPlatformFolder);
        TargetFile? manifestTarget;
        try
        {
            manifestTarget = verified.FindTarget(manifestPath);
        }
        catch (ReleaseException ex)
        {
            return ContentVerdict.ProofInvalid(version, ex.Message);
        }

        var listedVersion = manifestTarget?.CustomString(SignedContentNames.ContentVersionField);
        if (!string.Equals(listedVersion, version, StringComparison.Ordinal))
        {
            return ContentVerdict.NotListed($"the signed proof lists content version {listedVersion ?? "(none)"}, not {version}");
        }

        if (verified.Manifest is { } published)
        {
            try
            {
                TargetCheck.Verify(manifestPath, manifestTarget!, published);
            }
            catch (ReleaseException ex)
            {
                return ContentVerdict.ProofInvalid(version, ex.Message);
            }

            if (manifest is not null && !SameManifest(published, manifest))
            {
                return ContentVerdict.NotListed($"the signed manifest of content version {version} is not the set's manifest");
            }
        }

        if (manifest is null)
        {
            return ContentVerdict.Accepted;
        }

        // The entries the proof gives the set's files, found through its delegated roles too: the
        // load checks each file's SHA-256 against them.
        var files = FilesVerdict(path => verified.FindTarget(path), manifest, out var found);
        return files.IsAccepted ? files with { Targets = new TargetsMetadata { Targets = found } } : files;
    }

    private static bool SameManifest(byte[] published, ManifestInfo manifest)
    {
        try
        {
            var signed = ContentJson.FromJson(Encoding.UTF8.GetString(published), HotUpdateJsonContext.Default.ManifestInfo);
            HotUpdateManifestValidator.Validate(signed, "signed manifest", false, HotUpdatePaths.CurrentPlatformFolder);
            return string.Equals(ContentProofStore.NameOf(signed!), ContentProofStore.NameOf(manifest), StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidDataException)
        {
            return false;
        }
    }

    private static ContentVerdict FilesVerdict(Func<string, TargetFile?> find, ManifestInfo manifest) => FilesVerdict(find, manifest, out _);

    // Every file of the manifest is a target of the same size, MD5 and version; found holds the entries.
    private static ContentVerdict FilesVerdict(Func<string, TargetFile?> find, ManifestInfo manifest, out Dictionary<string, TargetFile> found)
    {
        found = new Dictionary<string, TargetFile>(StringComparer.Ordinal);
        foreach (var entry in manifest.files ?? [])
        {
            var path = HotUpdatePaths.NormalizeRelativePath(entry.path);
            TargetFile? target;
            try
            {
                target = find(path);
            }
            catch (ReleaseException ex)
            {
                return ContentVerdict.ProofInvalid(manifest.version!, ex.Message);
            }

            if (target is null
                || !SameFile.Listed(target.Length, target.CustomString(SignedContentNames.Md5Field), entry)
                || !string.Equals(target.CustomString(SignedContentNames.ContentVersionField), manifest.version, StringComparison.Ordinal))
            {
                return ContentVerdict.NotListed($"the signed proof does not list {path} of content version {manifest.version} with size {entry.size} and MD5 {entry.hash}");
            }

            found[path] = target;
        }

        return ContentVerdict.Accepted;
    }

    // The rule of data folders written before proofs: the kept targets must list the set.
    private ContentVerdict JudgeByKeptMetadata(ManifestInfo manifest, string stateRoot)
    {
        KeptMetadata kept;
        try
        {
            kept = LoadKept(stateRoot);
        }
        catch (Exception ex) when (IsMetadataFault(ex) || ex is IOException or UnauthorizedAccessException)
        {
            return ContentVerdict.ProofInvalid(manifest.version!, "trusted release metadata cannot be used: " + ex.Message);
        }

        // Looked up as the update client looked them up: through the kept delegated roles, in its channel.
        var channel = ContentHost.Current.UpdateChannel;
        return kept.Trusted.Targets is null
            ? ContentVerdict.ProofMissing(manifest.version!)
            : FilesVerdict(path => kept.FindTarget(path, channel), manifest);
    }

    // The proof of a set judged by kept metadata: the kept chain and release files, kept only when
    // they verify as a proof; then the folder keeps proofs from now on.
    private void RecordKeptProof(ManifestInfo installed, string stateRoot)
    {
        ContentProof proof;
        try
        {
            var kept = LoadKept(stateRoot);
            var channel = ContentHost.Current.UpdateChannel;

            // The lookups load the kept delegated roles on the way to each file, which the proof then holds.
            if (!FilesVerdict(path => kept.FindTarget(path, channel), installed).IsAccepted)
            {
                return;
            }

            var store = StoreOf(stateRoot);
            var timestamp = store.Read(RoleNames.FileName(RoleNames.Timestamp), new ReleaseClientOptions().MaxTimestampLength);
            var snapshot = store.Read(RoleNames.FileName(RoleNames.Snapshot), new ReleaseClientOptions().MaxSnapshotLength);
            if (timestamp is null || snapshot is null || kept.Trusted.TargetsFile is null)
            {
                return;
            }

            proof = new ContentProof([.. kept.Trusted.RootFiles], timestamp, snapshot, kept.Trusted.TargetsFile, null, new Dictionary<string, byte[]>(kept.Trusted.DelegatedFiles, StringComparer.Ordinal), channel);
            if (!ListedVerdict(ContentProofVerifier.Verify(proof, _trustedRoot!, KeptRoots(stateRoot, installed)), installed.version!, installed).IsAccepted)
            {
                return;
            }
        }
        catch (Exception ex) when (IsMetadataFault(ex))
        {
            // Judged as before once more at the next start.
            return;
        }

        ContentProofStore.Write(stateRoot, installed, proof);
        ContentProofStore.MarkRequired(stateRoot);
    }

    private KeptMetadata LoadKept(string stateRoot)
    {
        if (_trustedRoot is null)
        {
            throw new RepositoryException(ReleaseFailure.Malformed, _rootProblem ?? "no trusted root is shipped");
        }

        return KeptMetadata.Load(_trustedRoot, StoreOf(stateRoot), DateTimeOffset.UtcNow);
    }

    // The roots the client kept around the one it ships with: below it (which a proof made under
    // an older root may need to reach it) and above it, each run of versions unbroken.
    private List<byte[]> KeptRoots(string stateRoot, ManifestInfo? judged = null)
    {
        var roots = new List<byte[]>();
        if (_trustedRoot is null)
        {
            return roots;
        }

        long shippedVersion;
        try
        {
            shippedVersion = RootMetadata.FromJson(SignedEnvelope.Parse(_trustedRoot, RoleNames.Root).Signed).Version;
        }
        catch (Exception ex) when (IsMetadataFault(ex))
        {
            return roots;
        }

        var store = StoreOf(stateRoot);
        for (var version = shippedVersion - 1; version >= 1 && roots.Count < MaxKeptRoots && ReadKeptRoot(store, version) is { } older; version--)
        {
            roots.Add(older);
        }

        for (var version = shippedVersion + 1; roots.Count < MaxKeptRoots && ReadKeptRoot(store, version) is { } newer; version++)
        {
            roots.Add(newer);
        }

        // The roots in the sets' proofs count as kept too: deleting a kept root file gives nothing
        // back while a proof holds that root, and a proof whose roots disagree with them is refused.
        roots.AddRange(ContentProofStore.RootsOfAll(stateRoot, except: judged).Take(MaxKeptRoots));
        return roots;
    }

    private static byte[]? ReadKeptRoot(TrustedMetadataStore store, long version)
    {
        try
        {
            return store.Read(RoleNames.VersionedFileName(version, RoleNames.Root), new ReleaseClientOptions().MaxRootLength);
        }
        catch (Exception ex) when (IsMetadataFault(ex) || ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static TrustedMetadataStore StoreOf(string stateRoot) => StateFolderFiles.StoreFor(stateRoot);
}
