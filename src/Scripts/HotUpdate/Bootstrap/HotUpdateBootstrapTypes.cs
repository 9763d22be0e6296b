// The plain records that the start-up layer reads from and writes to its JSON files. Field names
// are the JSON keys, so they keep their lower camel case.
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
