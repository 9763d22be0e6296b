namespace Vellmark.Engine.Loading.Assemblies;

/// <summary>The answer of <see cref="HotUpdateRuntime.LoadSupplementaryMetadata"/>; only <see cref="Ok"/> is success.</summary>
public enum MetadataLoadResult
{
    /// <summary>The metadata was accepted.</summary>
    Ok = 0,

    /// <summary>The bytes are not a .NET assembly image with metadata.</summary>
    NotAnAssembly = 1,

    /// <summary>The image is an assembly, but none of that name belongs to this program.</summary>
    NotAnApplicationAssembly = 2,

    /// <summary>Strict mode: the image's version differs from the compiled assembly's.</summary>
    VersionMismatch = 3,

    /// <summary>Strict mode: the image's module version id differs from the compiled assembly's.</summary>
    ContentMismatch = 4,
}
