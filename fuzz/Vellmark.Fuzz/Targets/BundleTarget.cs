using Vellmark.Engine.Loading.Bundles;

namespace Vellmark.Fuzz.Targets;

/// <summary>
/// A scene bundle read from bytes: the archive, its index, every named entry and the shape of
/// every scene (ContentBundle.Read). Every fault is one invalid-data failure; a bundle that loads
/// names each scene and texture once.
/// </summary>
internal static class BundleTarget
{
    // Small bounds keep a hostile header's cost low while fuzzing; the rules are the same.
    private static readonly BundleLimits s_limits = new(4 << 20, 8 << 20, 1 << 20);

    public static FuzzTarget Create() => new()
    {
        Name = "bundle",
        Reads = "Main.bundle: zip archive, bundle.json, scene entries (ContentBundle.Read)",
        Seeds = [SampleContent.Bundle],
        Shape = InputShape.Zip,
        Run = Run,
        IsExpected = Expect.InvalidData,
    };

    private static void Run(byte[] input)
    {
        var bundle = ContentBundle.Read(new MemoryStream(input, writable: false), "fuzz.bundle", s_limits);
        if (bundle.SceneNames.Distinct(StringComparer.Ordinal).Count() != bundle.SceneNames.Count
            || bundle.TextureNames.Distinct(StringComparer.Ordinal).Count() != bundle.TextureNames.Count)
        {
            throw new FuzzFinding("bundle", "a loaded bundle names a scene or texture twice");
        }
    }
}
