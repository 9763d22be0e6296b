namespace Vellmark.Engine.Loading.Assemblies;

/// <summary>One assembly whose supplementary metadata the hot-update runtime has accepted.</summary>
/// <param name="Name">The assembly's simple name.</param>
/// <param name="Version">The version written in the image.</param>
/// <param name="ModuleVersionId">The image's module version id.</param>
/// <param name="Mode">The match mode it was accepted in.</param>
public sealed record SupplementedAssembly(string Name, Version Version, Guid ModuleVersionId, MetadataMatchMode Mode);
