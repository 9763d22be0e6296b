using System.Text;
using Vellmark.Engine.Storage;

// The highest content version ever accepted, kept in the state folder and written only after the
// set that raises it passed every check.
public sealed partial class SignedContentPolicy
{
    private static string HighestAcceptedPath => Path.Combine(HotUpdatePaths.StateRoot, SignedContentNames.HighestAcceptedVersionFileName);

    /// <summary>The highest accepted version, or null when none was recorded (or the record is unreadable).</summary>
    internal static string? ReadHighestAccepted()
    {
        try
        {
            var text = File.ReadAllText(HighestAcceptedPath, Encoding.UTF8).Trim();
            VersionComparer.Validate(text, "highest accepted content version");
            return text;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            return null;
        }
    }

    private static void WriteHighestAccepted(string version)
    {
        var path = HighestAcceptedPath;
        var folder = Path.GetDirectoryName(path)!;
        DurableFiles.CreateDirectory(folder);
        var temporary = path + ".tmp";
        DurableFiles.WriteAllBytesAndFlush(temporary, Encoding.UTF8.GetBytes(version));
        File.Move(temporary, path, overwrite: true);
        DurableFiles.FlushDirectory(folder);
    }
}
