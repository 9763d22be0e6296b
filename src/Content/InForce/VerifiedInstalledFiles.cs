using System.Text;
using Vellmark.Content;
using Vellmark.Storage;

/// <summary>
/// The install root's record of the files checked in full (<see cref="FileName"/> at its top), so
/// that the start's selection can take a file that has not changed since its check without reading
/// it again: the start still checks every byte it loads as it reads it. The record only ever saves
/// work: a file it does not name, or whose entry or identity differs, is checked in full, and a
/// file found bad while loading removes the record, so the next start checks that set in full and
/// falls back. The record moves with its slot on renames and goes when the install root is reset.
/// Safe to use from several threads at once.
/// </summary>
internal sealed class VerifiedInstalledFiles
{
    /// <summary>The record's name at the top of the install root.</summary>
    internal const string FileName = HotUpdatePaths.VerifiedFilesFileName;

    private readonly Dictionary<string, VerifiedFileInfo> byPath;
    private readonly Lock gate = new();

    private VerifiedInstalledFiles(Dictionary<string, VerifiedFileInfo> byPath)
    {
        this.byPath = byPath;
    }

    /// <summary>Whether entries were added since the record was loaded.</summary>
    public bool HasChanges { get; private set; }

    /// <summary>A record naming nothing.</summary>
    public static VerifiedInstalledFiles Empty() => new(new Dictionary<string, VerifiedFileInfo>(StringComparer.Ordinal));

    /// <summary>The record of <paramref name="installRoot"/>; empty when there is none or it cannot be read. Never raises.</summary>
    public static VerifiedInstalledFiles Load(string installRoot)
    {
        var path = Path.Combine(installRoot, FileName);
        try
        {
            if (!File.Exists(path))
            {
                return Empty();
            }

            var record = ContentJson.FromJson(Encoding.UTF8.GetString(ContainedFiles.ReadAllBytes(installRoot, path)), HotUpdateJsonContext.Default.VerifiedFilesInfo);
            var byPath = new Dictionary<string, VerifiedFileInfo>(StringComparer.Ordinal);
            if (record is { formatVersion: VerifiedFilesInfo.CurrentFormatVersion, files: { } files })
            {
                foreach (var file in files)
                {
                    if (file?.path is { } filePath)
                    {
                        byPath[filePath] = file;
                    }
                }
            }

            return new VerifiedInstalledFiles(byPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            return Empty();
        }
    }

    /// <summary>
    /// Whether the record holds <paramref name="entry"/> (same size and digest) for
    /// <paramref name="manifestPath"/>, checked when the file at <paramref name="fullPath"/> had the
    /// identity that it has now.
    /// </summary>
    public bool Vouches(string manifestPath, string fullPath, UpdateFileInfo entry)
    {
        VerifiedFileInfo? known;
        lock (gate)
        {
            known = byPath.GetValueOrDefault(manifestPath);
        }

        return known is not null
            && SameFile.Listed(known.size, known.hash, entry)
            && FileIdentity.Of(fullPath) == IdentityOf(known);
    }

    /// <summary>Notes that the file of <paramref name="manifestPath"/> with <paramref name="identity"/> was found to be <paramref name="entry"/>.</summary>
    public void Add(string manifestPath, UpdateFileInfo entry, FileIdentity identity)
    {
        var file = new VerifiedFileInfo
        {
            path = manifestPath,
            hash = entry.hash,
            size = entry.size,
            device = identity.Device,
            inode = identity.Inode,
            modifiedNs = identity.ModifiedNanoseconds,
            changedNs = identity.ChangedNanoseconds,
        };
        lock (gate)
        {
            byPath[manifestPath] = file;
            HasChanges = true;
        }
    }

    /// <summary>
    /// Replaces the record of <paramref name="installRoot"/> with the entries for the files of
    /// <paramref name="manifest"/>. A record that cannot be written costs the next start a full check, no more.
    /// </summary>
    public void TrySave(string installRoot, ManifestInfo manifest)
    {
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in manifest.files ?? [])
        {
            listed.Add(HotUpdatePaths.NormalizeRelativePath(entry.path));
        }

        VerifiedFilesInfo record;
        lock (gate)
        {
            record = new VerifiedFilesInfo { files = [.. byPath.Values.Where(file => listed.Contains(file.path!)).OrderBy(file => file.path, StringComparer.Ordinal)] };
        }

        try
        {
            // Written anew and renamed: the last good slot may share the old record's inode. It is
            // not flushed: a record lost or cut short by a power cut only costs a full check.
            var bytes = Encoding.UTF8.GetBytes(ContentJson.ToJson(record, HotUpdateJsonContext.Default.VerifiedFilesInfo));
            var path = Path.Combine(installRoot, FileName);
            var temporary = path + DurableFiles.TemporarySuffix;
            ContainedFiles.DeleteFile(installRoot, temporary);
            using (var output = ContainedFiles.CreateNew(installRoot, temporary))
            {
                output.Write(bytes);
            }

            FileRenames.ReplaceWith(installRoot, temporary, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ContentHost.Current.Warning("The record of the checked installed files could not be written: " + ex.Message);
        }
    }

    /// <summary>Removes the record of <paramref name="installRoot"/>, so the next start checks every installed file in full. Never raises.</summary>
    public static void Forget(string installRoot)
    {
        var path = Path.Combine(installRoot, FileName);
        try
        {
            if (ContainedFiles.DeleteFile(installRoot, path))
            {
                DurableFiles.FlushDirectory(installRoot);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ContentHost.Current.Warning("The record of the checked installed files could not be removed: " + ex.Message);
        }
    }

    private static FileIdentity IdentityOf(VerifiedFileInfo file) => new(file.device, file.inode, file.size, file.modifiedNs, file.changedNs);
}
