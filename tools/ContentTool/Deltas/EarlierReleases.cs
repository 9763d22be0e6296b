using System.Globalization;
using Vellmark.Releases.Fetching;
using Vellmark.Releases.Metadata;

namespace Vellmark.ContentTool.Deltas;

/// <summary>
/// The releases a repository published before, read from its versioned top-level targets
/// metadata (consistent snapshots keep every version and every target file): newest first, one
/// per content version, each as it was listed last.
/// </summary>
public static class EarlierReleases
{
    /// <summary>The last <paramref name="count"/> content versions of <paramref name="repositoryFolder"/> (one platform's folder) other than <paramref name="except"/>.</summary>
    /// <exception cref="InvalidDataException">A targets file cannot be parsed.</exception>
    public static IReadOnlyList<EarlierRelease> Read(string repositoryFolder, string manifestPath, string except, int count)
    {
        var metadata = Path.Combine(repositoryFolder, RepositoryPaths.MetadataFolder);
        if (count < 1 || !Directory.Exists(metadata))
        {
            return [];
        }

        var suffix = "." + RoleNames.Targets + ".json";
        var versions = Directory.EnumerateFiles(metadata, "*" + suffix)
            .Select(file => Path.GetFileName(file)[..^suffix.Length])
            .Select(prefix => long.TryParse(prefix, NumberStyles.None, CultureInfo.InvariantCulture, out var version) ? version : 0)
            .Where(version => version > 0)
            .OrderDescending();

        var releases = new List<EarlierRelease>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { except };
        foreach (var version in versions)
        {
            var file = Path.Combine(metadata, RoleNames.VersionedFileName(version, RoleNames.Targets));
            TargetsMetadata targets;
            try
            {
                targets = TargetsMetadata.FromJson(SignedEnvelope.Parse(File.ReadAllBytes(file), RoleNames.Targets).Signed);
            }
            catch (Exception ex) when (ex is Vellmark.Releases.Client.ReleaseException or System.Text.Json.JsonException)
            {
                throw new InvalidDataException($"{file} cannot be read as targets metadata: {ex.Message}", ex);
            }

            var content = targets.Targets.TryGetValue(manifestPath, out var manifest) ? manifest.CustomString(SignedContentNames.ContentVersionField) : null;
            if (content is null || !seen.Add(content))
            {
                continue;
            }

            releases.Add(new EarlierRelease(content, version, targets.Targets));
            if (releases.Count == count)
            {
                break;
            }
        }

        return releases;
    }
}
