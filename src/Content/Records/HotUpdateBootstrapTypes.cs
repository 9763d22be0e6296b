using System.Diagnostics;
using System.Globalization;

// The plain records that the start-up layer reads from and writes to its JSON files, and the rules
// of their resource versions. Record field names are the JSON keys, so they keep their lower camel case.
#pragma warning disable IDE1006

/// <summary>One content set (one resource version) for one platform.</summary>
public sealed class ManifestInfo
{
    public string? version;
    public string? platform;
    public string? cdnRemoteUrl;
    public string? cdnHotVRootUrl;
    public List<UpdateFileInfo>? files;
    public List<string>? startupFiles;
}

/// <summary>One file of a content set: its path, MD5 digest and length.</summary>
public sealed class UpdateFileInfo
{
    public string? path;
    public string? hash;
    public long size;
}

/// <summary>The hot-update assemblies, in the order in which they are loaded.</summary>
public sealed class RuntimeAssemblyLoadReceipt
{
    public int formatVersion;
    public string? target;
    public List<UpdateFileInfo>? assemblies;
}

/// <summary>An update that has been staged but not yet applied.</summary>
public sealed class HotUpdatePendingInstallInfo
{
    public const int CurrentFormatVersion = 1;

    public int formatVersion = CurrentFormatVersion;
    public ManifestInfo? targetManifest;
    public List<string>? filesToUpdate = [];
    public List<string>? filesToDelete = [];
}

/// <summary>The ahead-of-time assemblies whose metadata is supplemented before any hot-update assembly loads.</summary>
public sealed class AOTMetadataInfo
{
    public const int CurrentFormatVersion = 1;

    public int formatVersion;
    public string? platform;
    public string? buildTarget;
    public string[]? assemblies;
}
/// <summary>
/// The files of an install root whose size and digest were checked in full, each with the file's
/// identity at that moment: a file whose identity is unchanged still holds the bytes checked.
/// </summary>
public sealed class VerifiedFilesInfo
{
    public const int CurrentFormatVersion = 1;

    public int formatVersion = CurrentFormatVersion;
    public List<VerifiedFileInfo>? files = [];
}

/// <summary>One checked file: its manifest path, size and MD5 digest, and its identity when checked.</summary>
public sealed class VerifiedFileInfo
{
    public string? path;
    public string? hash;
    public long size;
    public ulong device;
    public ulong inode;
    public long modifiedNs;
    public long changedNs;
}
#pragma warning restore IDE1006

/// <summary>
/// Decides whether a resource version (dotted decimal numbers such as "1.4.2") is well formed and
/// how two of them order. Missing trailing segments count as 0, so "1.2" equals "1.2.0".
/// </summary>
public static class VersionComparer
{
    private const int MaxSegmentCount = 8;
    private const int MaxSegmentValue = 999999999;
    private const int MaxVersionLength = 128;
    private const int MaxSegmentLength = 9;

    /// <summary>Fails with <see cref="InvalidDataException"/> when <paramref name="version"/> is malformed.</summary>
    /// <param name="version">The version text.</param>
    /// <param name="source">Label quoted in the failure message, for example "installed manifest resource version".</param>
    public static void Validate(string? version, string source) => Parse(version, source);

    /// <summary>Whether <paramref name="newVersion"/> is strictly greater than <paramref name="currentVersion"/>.</summary>
    /// <exception cref="InvalidDataException">Either version is malformed.</exception>
    public static bool IsNewerVersion(string? newVersion, string? currentVersion)
    {
        var candidate = Parse(newVersion, "candidate version");
        var current = Parse(currentVersion, "current version");
        return CompareSegments(candidate, current) > 0;
    }

    /// <summary>Whether both versions are equal by value ("01.2" equals "1.2.0").</summary>
    /// <exception cref="InvalidDataException">Either version is malformed.</exception>
    public static bool IsSameVersion(string? firstVersion, string? secondVersion) =>
        Compare(firstVersion, secondVersion) == 0;

    private static int Compare(string? firstVersion, string? secondVersion)
    {
        var first = Parse(firstVersion, "first version");
        var second = Parse(secondVersion, "second version");
        return CompareSegments(first, second);
    }

    private static int CompareSegments(int[] first, int[] second)
    {
        var count = Math.Max(first.Length, second.Length);
        for (var i = 0; i < count; i++)
        {
            var a = i < first.Length ? first[i] : 0;
            var b = i < second.Length ? second[i] : 0;
            if (a != b)
            {
                return a < b ? -1 : 1;
            }
        }

        return 0;
    }

    private static int[] Parse(string? version, string source)
    {
        if (string.IsNullOrEmpty(version) || version.Length > MaxVersionLength)
        {
            throw new InvalidDataException("Invalid " + source + ": value is empty or too long.");
        }

        var parts = version.Split('.');
        if (parts.Length > MaxSegmentCount)
        {
            throw new InvalidDataException(string.Format(
                CultureInfo.InvariantCulture, "Invalid {0}: segment count must be 1-{1}.", source, MaxSegmentCount));
        }

        var values = new int[parts.Length];
        for (var index = 0; index < parts.Length; index++)
        {
            var part = parts[index];
            if (part.Length == 0 || part.Length > MaxSegmentLength)
            {
                throw new InvalidDataException(string.Format(
                    CultureInfo.InvariantCulture, "Invalid {0}: segment {1} is empty or too long.", source, index));
            }

            var value = 0;
            foreach (var c in part)
            {
                if (!char.IsAsciiDigit(c))
                {
                    throw new InvalidDataException("Invalid " + source + ": only decimal digits and dots are allowed.");
                }

                value = (value * 10) + (c - '0');
            }

            // Nine digits always fit; the bound is stated so a longer segment limit cannot slip in unnoticed.
            Debug.Assert(value <= MaxSegmentValue, "a segment of at most nine digits exceeds the segment limit");
            values[index] = value;
        }

        return values;
    }
}
