namespace Vellmark.Releases.Tests;

/// <summary>
/// The tests that start the TUF peer as a child process run alone. A child inherits every
/// descriptor open at the moment it starts, until it runs the peer; the data folder's link-free
/// opens (Vellmark.Storage) take their file locks by hand and close without unlocking, so a kept
/// file another test had just written could stay locked for that moment and its next read fail
/// as "in use by another process".
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TufPeerCollection
{
    public const string Name = "TUF peer";
}
