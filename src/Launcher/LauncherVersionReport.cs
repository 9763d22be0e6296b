using System.Reflection;
using Vellmark.Engine.Folders;

namespace Vellmark.Launcher;

/// <summary>
/// What <c>--version</c> prints: the client's version, the content version in force (packaged or
/// installed, as the next start-up would choose before applying a staged update) and the data
/// folder. Reading it changes nothing on disk.
/// </summary>
internal static class LauncherVersionReport
{
    /// <summary>The client's version: the launcher assembly's informational version.</summary>
    public static string ClientVersion { get; } =
        typeof(LauncherVersionReport).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(LauncherVersionReport).Assembly.GetName().Version?.ToString()
        ?? "unknown";

    /// <summary>Writes the report for the folders that <see cref="EngineFolders"/> names now.</summary>
    public static void Write(TextWriter output)
    {
        var content = HotUpdateContentInForce.Find();
        output.WriteLine($"{LauncherApp.ProductName} {ClientVersion}");
        output.WriteLine(content.Version is null
            ? "Content: none can start"
            : $"Content: {content.Version} ({(content.IsInstalled ? "installed" : "packaged")})");
        if (content.StagedVersion is not null)
        {
            output.WriteLine($"Staged update: {content.StagedVersion} (applied at the next start)");
        }

        foreach (var note in content.Notes)
        {
            output.WriteLine("Note: " + note);
        }

        output.WriteLine("Data folder: " + EngineFolders.DataFolderPath);
    }
}
