using Vellmark.Fuzz.Targets;

namespace Vellmark.Fuzz;

/// <summary>Every reader of outside input, by name.</summary>
internal static class FuzzTargets
{
    /// <summary>The targets, in the order a full run takes them.</summary>
    /// <param name="loadImages">Let the hot-image target load images into the runtime (not inside a test host).</param>
    public static IReadOnlyList<FuzzTarget> All(bool loadImages) =>
    [
        ManifestTarget.Create(),
        ReceiptTarget.Create(),
        AotListTarget.Create(),
        PendingRecordTarget.Create(),
        PendingApplyTarget.Create(),
        VersionTarget.Create(),
        PathTarget.Create(),
        BundleTarget.Create(),
        SceneValueTarget.Create(),
        AotImageTarget.Create(),
        HotImageTarget.Create(loadImages),
        LoginResultTarget.Create(),
        SignedMetadataTarget.Create(),
        ContentProofTarget.Create(),
        ZstdRouteTarget.Create(),
    ];

    /// <summary>The target named <paramref name="name"/>.</summary>
    /// <exception cref="ArgumentException">No target has that name.</exception>
    public static FuzzTarget Find(string name, bool loadImages) =>
        All(loadImages).FirstOrDefault(t => t.Name == name)
            ?? throw new ArgumentException("Unknown fuzz target: " + name + ". Known: " + string.Join(", ", All(loadImages).Select(t => t.Name)), nameof(name));
}
