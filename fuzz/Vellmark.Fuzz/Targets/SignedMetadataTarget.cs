using Vellmark.Releases.Client;
using Vellmark.Releases.Metadata;

namespace Vellmark.Fuzz.Targets;

/// <summary>
/// Kept and downloaded TUF files: the envelope parser, the canonical form its signatures cover and
/// each role's reader. Whatever the bytes, the only answer is the metadata or its refusal
/// (RepositoryException, caught here): anything else would escape the client's handling
/// and end a start.
/// </summary>
internal static class SignedMetadataTarget
{
    private static readonly byte[] s_root = ContentProofTarget.TestRoot;

    public static FuzzTarget Create() => new()
    {
        Name = "signed-metadata",
        Reads = "TUF metadata: SignedEnvelope.Parse, CanonicalJson.Encode and the role readers",
        Seeds =
        [
            s_root,
            "{\"signed\":{\"_type\":\"timestamp\",\"version\":1.5},\"signatures\":[]}"u8.ToArray(),
            "{\"signed\":{\"_type\":\"targets\",\"x\":\"\\ud800\"},\"signatures\":[]}"u8.ToArray(),
            [],
        ],
        Shape = InputShape.Json,
        Run = Run,
        IsExpected = Expect.Nothing,
    };

    private static void Run(byte[] input)
    {
        foreach (var role in RoleNames.All)
        {
            try
            {
                var envelope = SignedEnvelope.Parse(input, role);
                _ = role switch
                {
                    RoleNames.Root => (object)RootMetadata.FromJson(envelope.Signed),
                    RoleNames.Timestamp => TimestampMetadata.FromJson(envelope.Signed),
                    RoleNames.Snapshot => SnapshotMetadata.FromJson(envelope.Signed),
                    _ => TargetsMetadata.FromJson(envelope.Signed),
                };
            }
            catch (RepositoryException)
            {
                // Refused: the one answer allowed for bad metadata.
            }
        }
    }
}
