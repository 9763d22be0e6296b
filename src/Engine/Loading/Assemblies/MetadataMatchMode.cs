namespace Vellmark.Engine.Loading.Assemblies;

/// <summary>How closely a supplementary metadata image must match the assembly compiled into the program.</summary>
public enum MetadataMatchMode
{
    /// <summary>Same assembly name, version and module version id as the compiled assembly.</summary>
    Strict = 0,

    /// <summary>Same assembly name; the version and the content may differ.</summary>
    Permissive = 1,
}
