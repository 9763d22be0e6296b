namespace Vellmark.Update;

/// <summary>No version is rejected: for a client whose data folder keeps no trial records.</summary>
public sealed class NoRejectedVersions : IRejectedVersions
{
    /// <summary>The one instance.</summary>
    public static NoRejectedVersions Instance { get; } = new();

    /// <inheritdoc />
    public bool IsRejected(string version) => false;
}
