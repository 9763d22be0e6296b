using Vellmark.Publishing.Keys;
using Vellmark.Releases.Keys;

namespace Vellmark.Publishing;

/// <summary>
/// A release published through a delegated targets role (a channel such as <c>beta</c>): the role's
/// name, the target paths the top-level targets role trusts it for, and its keys and threshold.
/// </summary>
public sealed record DelegatedRelease(string Name, IReadOnlyList<string> Paths, IReadOnlyList<SigningKey> Keys, int Threshold = 1)
{
    /// <summary>Whether a match ends the search: later roles are not asked for the same path.</summary>
    public bool Terminating { get; init; }
}
