namespace Vellmark.Releases.Metadata;

/// <summary>One entry of a metadata file's <c>signatures</c>: the signing key's id and the hex signature.</summary>
public sealed record MetadataSignature(string KeyId, string Sig);
