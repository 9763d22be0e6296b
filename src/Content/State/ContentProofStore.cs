using System.Security.Cryptography;
using System.Text;
using Vellmark.Content;
using Vellmark.Releases.Client;
using Vellmark.Releases.Proofs;
using Vellmark.Storage;

/// <summary>
/// The signed proofs of the staged and installed content sets, kept in the state folder as
/// <c>ContentProofs/NAME.json</c>, where NAME is the SHA-256 of what the set's manifest says (its
/// version, platform, URLs, files and startup list): a set and its proof can never be paired
/// wrongly, and nothing moves when a set is installed. A proof is written before the record that
/// stages its set. Nothing is opened through a link or read without bound.
/// </summary>
public static class ContentProofStore
{
    /// <summary>The folder below the state root that keeps the proofs.</summary>
    public const string FolderName = "ContentProofs";

    /// <summary>
    /// The marker below the state root that says this data folder keeps proofs: from then on a set
    /// without one is refused, so deleting a proof never reopens the judgement by kept metadata.
    /// </summary>
    public const string RequiredMarkerFileName = "content-proofs-required";

    private const string Extension = ".json";

    /// <summary>The proof's name for <paramref name="manifest"/>: lower-case hex SHA-256 of its content.</summary>
    public static string NameOf(ManifestInfo manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        var text = new StringBuilder();
        text.Append(manifest.version).Append('\n')
            .Append(manifest.platform).Append('\n')
            .Append(manifest.cdnRemoteUrl).Append('\n')
            .Append(manifest.cdnHotVRootUrl).Append('\n');
        foreach (var file in manifest.files ?? [])
        {
            text.Append("file\t").Append(file?.path).Append('\t').Append(file?.size).Append('\t').Append(file?.hash?.ToLowerInvariant()).Append('\n');
        }

        foreach (var startup in manifest.startupFiles ?? [])
        {
            text.Append("startup\t").Append(startup).Append('\n');
        }

        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    /// <summary>The proofs folder of the state folder <paramref name="stateRoot"/>.</summary>
    public static string FolderOf(string stateRoot) => Path.Combine(stateRoot, FolderName);

    /// <summary>Where the proof of <paramref name="manifest"/> lies.</summary>
    public static string PathOf(string stateRoot, ManifestInfo manifest) => Path.Combine(FolderOf(stateRoot), NameOf(manifest) + Extension);

    /// <summary>
    /// The proof of <paramref name="manifest"/>, or null when there is none.
    /// </summary>
    /// <exception cref="RepositoryException">The file is not a proof.</exception>
    /// <exception cref="IOException">The file cannot be read, or is a link or a special file.</exception>
    public static ContentProof? Read(string stateRoot, ManifestInfo manifest)
    {
        var path = PathOf(stateRoot, manifest);
        if (!File.Exists(path) && new FileInfo(path).LinkTarget is null)
        {
            return null;
        }

        return ContentProof.Parse(ContainedFiles.ReadAllBytes(DataFolderOf(stateRoot), path, (int)ContentProof.MaxLength));
    }

    /// <summary>Keeps <paramref name="proof"/> as the proof of <paramref name="manifest"/>, durably.</summary>
    public static void Write(string stateRoot, ManifestInfo manifest, ContentProof proof)
    {
        ArgumentNullException.ThrowIfNull(proof);
        var dataFolder = DataFolderOf(stateRoot);
        ContainedFiles.CreateDirectory(dataFolder, FolderOf(stateRoot));
        DurableFiles.ReplaceFile(dataFolder, PathOf(stateRoot, manifest), proof.ToBytes());
    }

    /// <summary>
    /// The root files of every proof the state folder keeps but that of <paramref name="except"/>
    /// (the set being judged, whose roots are its own evidence); a proof that cannot be read gives
    /// none. Never raises.
    /// </summary>
    public static IEnumerable<byte[]> RootsOfAll(string stateRoot, ManifestInfo? except = null)
    {
        var skipped = except is null ? null : NameOf(except) + Extension;
        var folder = FolderOf(stateRoot);
        string[] files;
        try
        {
            files = Directory.Exists(folder) && new DirectoryInfo(folder).LinkTarget is null ? Directory.GetFiles(folder, "*" + Extension) : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            yield break;
        }

        foreach (var file in files.Where(f => Path.GetFileName(f) != skipped).Order(StringComparer.Ordinal))
        {
            ContentProof? proof;
            try
            {
                proof = ContentProof.Parse(ContainedFiles.ReadAllBytes(DataFolderOf(stateRoot), file, (int)ContentProof.MaxLength));
            }
            catch (Exception ex) when (ex is ReleaseException or IOException or UnauthorizedAccessException or InvalidDataException)
            {
                continue;
            }

            foreach (var root in proof.Roots)
            {
                yield return root;
            }
        }
    }

    /// <summary>Whether the data folder keeps proofs, so that a set without one is refused.</summary>
    public static bool AreRequired(string stateRoot) => File.Exists(Path.Combine(stateRoot, RequiredMarkerFileName));

    /// <summary>Records that the data folder keeps proofs. Written once the set in force has one.</summary>
    public static void MarkRequired(string stateRoot)
    {
        var path = Path.Combine(stateRoot, RequiredMarkerFileName);
        if (!File.Exists(path))
        {
            DurableFiles.ReplaceFile(DataFolderOf(stateRoot), path, "proofs of content sets are kept here\n"u8.ToArray());
        }
    }

    /// <summary>
    /// Removes every proof but those of <paramref name="keep"/> (the sets staged and installed).
    /// Called under the staging lock, so no proof is removed between its write and its record's.
    /// Never raises: a proof left over is removed at a later start.
    /// </summary>
    public static void Prune(string stateRoot, IEnumerable<ManifestInfo?> keep)
    {
        var folder = FolderOf(stateRoot);
        try
        {
            if (!Directory.Exists(folder) || new DirectoryInfo(folder).LinkTarget is not null)
            {
                return;
            }

            var kept = keep.OfType<ManifestInfo>().Select(m => NameOf(m) + Extension).ToHashSet(StringComparer.Ordinal);
            foreach (var file in Directory.EnumerateFileSystemEntries(folder))
            {
                if (!kept.Contains(Path.GetFileName(file)))
                {
                    ContainedFiles.DeleteFile(DataFolderOf(stateRoot), file);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ContentHost.Current.Warning("Content proofs that no set needs could not be removed: " + ex.Message);
        }
    }

    private static string DataFolderOf(string stateRoot) => Path.GetDirectoryName(Path.GetFullPath(stateRoot))!;
}
