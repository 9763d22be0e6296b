using Vellmark.Content;

namespace Vellmark.Update;

/// <summary>The content set a device runs with: its manifest, and whether it is the installed one.</summary>
/// <param name="Manifest">The manifest in force, validated.</param>
/// <param name="IsInstalled">True when the installed manifest is in force; files it has that a newer set drops are then deleted.</param>
public sealed record ContentInForce(ManifestInfo Manifest, bool IsInstalled)
{
    /// <summary>The content the start-up of this process chose, from the manifest registry.</summary>
    /// <exception cref="InvalidOperationException">The start-up has not chosen a manifest yet.</exception>
    public static ContentInForce FromRegistry()
    {
        var chosen = ContentInForceReader.ChosenByStart();
        return new ContentInForce(chosen.Manifest, chosen.IsInstalled);
    }
}
