namespace Vellmark.Engine.Loading.Assemblies;

/// <summary>What identifies one build of an assembly: its simple name, version and module version id.</summary>
internal sealed record AssemblyIdentity(string Name, Version Version, Guid ModuleVersionId);
