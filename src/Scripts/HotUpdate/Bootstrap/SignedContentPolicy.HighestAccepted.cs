using System.Text;
using Vellmark.Engine.Storage;

// The highest content version ever accepted, kept in the state folder and written only after the
// set that raises it passed every check.
public sealed partial class SignedContentPolicy
{
    /// <summary>The highest accepted version in the engine's data folder, or null when none was recorded.</summary>
    internal static string? ReadHighestAccepted() => ReadHighestAccepted(HotUpdatePaths.StateRoot);

    /// <summary>The highest accepted version, or null when none was recorded (or the record is unreadable).</summary>
    internal static string? ReadHighestAccepted(string stateRoot)
    {
        var path = Path.Combine(stateRoot, SignedContentNames.HighestAcceptedVersionFileName);
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            var text = Encoding.UTF8.GetString(ContainedFiles.ReadAllBytes(Path.GetDirectoryName(Path.GetFullPath(stateRoot))!, path, 256)).Trim();
            VersionComparer.Validate(text, "highest accepted content version");
            return text;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            return null;
        }
    }

    private static void RaiseHighestAccepted(string stateRoot, string version)
    {
        if (ReadHighestAccepted(stateRoot) is not { } highest || VersionComparer.IsNewerVersion(version, highest))
        {
            WriteHighestAccepted(stateRoot, version);
        }
    }

    private static void WriteHighestAccepted(string stateRoot, string version)
    {
        var dataFolder = Path.GetDirectoryName(Path.GetFullPath(stateRoot))!;
        ContainedFiles.CreateDirectory(dataFolder, stateRoot);
        DurableFiles.ReplaceFile(dataFolder, Path.Combine(stateRoot, SignedContentNames.HighestAcceptedVersionFileName), Encoding.UTF8.GetBytes(version));
    }
}
