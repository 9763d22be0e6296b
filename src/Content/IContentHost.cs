namespace Vellmark.Content;

/// <summary>
/// What the content model asks of the program it runs in and cannot know by itself: where the
/// engine keeps its data folder and packaged assets, where warnings go, the update channel, and
/// the start-up layer's trials, the policy in force and what the start chose. The start-up layer connects one when it loads
/// (<see cref="ContentHost.Connect"/>).
/// </summary>
public interface IContentHost
{
    /// <summary>The engine's persistent-data folder, asked again at every call.</summary>
    string DataFolderPath { get; }

    /// <summary>The engine's packaged-assets folder or archive URI, asked again at every call.</summary>
    string PackagedAssetsPath { get; }

    /// <summary>The delegated targets role releases come from; null for the top-level targets.</summary>
    string? UpdateChannel { get; }

    /// <summary>Writes a warning to the program's log.</summary>
    void Warning(string message);

    /// <summary>The rule that accepts a content set in force now (the current start's).</summary>
    SignedContentPolicy ContentPolicy { get; }

    /// <summary>What the start of this process chose to run (the start-up layer's registry of manifests).</summary>
    IChosenContent ChosenContent { get; }

    /// <summary>Whether <paramref name="version"/> is installed and still on trial.</summary>
    bool IsOnTrial(string? version);
}
