using Vellmark.Engine.Logging;
using Vellmark.Releases.Client;
using Vellmark.Releases.Proofs;

namespace Vellmark.Update.Routes;

/// <summary>
/// The files of the set in force that deltas may start from: only an installed set whose kept
/// proof the start's rule accepts, each file with the SHA-256 its proof lists (checked again as
/// the file is read). The packaged set carries no proof, so an update from it fetches whole or
/// compressed files.
/// </summary>
internal sealed class DeltaBases
{
    private readonly Dictionary<string, DeltaBase> _files;

    private DeltaBases(Dictionary<string, DeltaBase> files) => _files = files;

    /// <summary>No file to start a delta from.</summary>
    public static DeltaBases None { get; } = new(new Dictionary<string, DeltaBase>(StringComparer.Ordinal));

    /// <summary>The bases of <paramref name="inForce"/> in the data folder; none when its proof is missing or refused. Never raises for the proof.</summary>
    public static DeltaBases Find(ContentInForce inForce, string dataFolder, string stateRoot, SignedContentPolicy policy, ReadOnlyMemory<byte> trustedRoot)
    {
        if (!inForce.IsInstalled || trustedRoot.IsEmpty)
        {
            return None;
        }

        var manifest = inForce.Manifest;
        try
        {
            var proof = ContentProofStore.Read(stateRoot, manifest);
            if (proof is null)
            {
                return None;
            }

            var verdict = policy.Judge(new ContentCandidate(ContentCandidateKind.Installed, manifest.version ?? string.Empty, stateRoot) { Manifest = manifest, Proof = proof });
            if (!verdict.IsAccepted)
            {
                EngineLog.Info($"No deltas are applied to content version {manifest.version}: {verdict.Message}.");
                return None;
            }

            var verified = ContentProofVerifier.Verify(proof, trustedRoot.Span, ContentProofStore.RootsOfAll(stateRoot, manifest));
            var installRoot = HotUpdatePaths.GetInstallRoot(dataFolder);
            var files = new Dictionary<string, DeltaBase>(StringComparer.Ordinal);
            foreach (var file in manifest.files ?? [])
            {
                var path = HotUpdatePaths.NormalizeRelativePath(file.path);
                if (verified.FindTarget(path) is { Sha256: { } sha256 } target && target.Length == file.size)
                {
                    files[path] = new DeltaBase(HotUpdatePaths.GetSafeFilePath(installRoot, path), target.Length, sha256);
                }
            }

            return new DeltaBases(files);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ReleaseException or InvalidDataException or ArgumentException)
        {
            EngineLog.Info($"No deltas are applied to content version {manifest.version}: its proof cannot be used ({ex.Message}).");
            return None;
        }
    }

    /// <summary>The base for the manifest path <paramref name="path"/>, or null.</summary>
    public DeltaBase? For(string path) => _files.GetValueOrDefault(path);
}
