namespace Vellmark.Releases.Tests;

/// <summary>
/// A test that runs the TUF peer. Where the peer is missing it is skipped before it runs, so the
/// test runner shows the reason, which names what is missing and how to install it; under CI
/// (CI=true) it runs and fails instead.
/// </summary>
internal sealed class TufPeerFactAttribute : FactAttribute
{
    public TufPeerFactAttribute()
    {
        if (TufPeer.MissingReason is { } reason && !TufPeer.UnderCi)
        {
            Skip = reason;
        }
    }
}
