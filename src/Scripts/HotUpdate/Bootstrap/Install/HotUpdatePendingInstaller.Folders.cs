using Vellmark.Engine.Logging;
using Vellmark.Storage;

// The install root's folders held open by handle for one install: opened from the data folder
// (the install root's parent, which the caller trusts) down, none through a link.
public static partial class HotUpdatePendingInstaller
{
    private const int InstallCopyBufferSize = 1024 * 1024;

    /// <summary>The folders of <paramref name="installRoot"/> for one install, walked from the data folder that holds it.</summary>
    internal static FolderTree OpenInstallFolders(string installRoot) =>
        FolderTree.Open(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(installRoot)))!);

    // A staged copy becomes a new file in its folder, held open: whatever entry had the name goes first, never written through.
    private static void CopyInto(string stagingRoot, string stagedPath, FolderHandle folder, string name, bool flush, CheckedFolders? checkedFolders)
    {
        using var input = ContainedFiles.OpenRead(stagingRoot, stagedPath, checkedFolders);
        using var output = folder.CreateReplacing(name);
        input.CopyTo(output, InstallCopyBufferSize);
        if (flush)
        {
            DurableFiles.FlushFile(output);
        }
    }

    // A file the install wrote itself, read back whole up to the record bound.
    private static byte[] ReadAll(FolderHandle folder, string name)
    {
        using var stream = folder.OpenRead(name);
        using var bytes = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int read;
        while ((read = stream.Read(chunk)) > 0)
        {
            bytes.Write(chunk, 0, read);
            if (bytes.Length > ContainedFiles.RecordSizeLimit)
            {
                throw new InvalidDataException($"'{Path.Join(folder.FullPath, name)}' holds more than the {ContainedFiles.RecordSizeLimit} bytes allowed.");
            }
        }

        return bytes.ToArray();
    }

    private static void TryDeleteIn(FolderHandle folder, string name)
    {
        try
        {
            folder.DeleteFile(name);
        }
        catch (IOException ex)
        {
            EngineLog.Warning("Failed to delete hot-update state file '" + Path.Join(folder.FullPath, name) + "': " + ex.Message);
        }
    }
}
