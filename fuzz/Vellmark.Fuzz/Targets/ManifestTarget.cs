using Vellmark.Engine.Serialization;

namespace Vellmark.Fuzz.Targets;

/// <summary>
/// The manifest reader: UTF-8 decoding, the record mapping and the validator. A manifest that
/// passes must pass again unchanged, survive a write and read back, override nothing of itself and
/// name only files below the platform folder of the install root.
/// </summary>
internal static class ManifestTarget
{
    private const string Source = "installed manifest";

    public static FuzzTarget Create() => new()
    {
        Name = "manifest",
        Reads = "manifest.json: HotUpdateLoadDll.ParseManifest (UTF-8, record mapping, HotUpdateManifestValidator.Validate)",
        Seeds = [SampleContent.Manifest, "{}"u8.ToArray(), "null"u8.ToArray(), []],
        Shape = InputShape.Json,
        Run = Run,

        // Bad content is invalid data; the mapper reports malformed text as an argument failure,
        // and a blank path is the path rule's argument failure.
        IsExpected = Expect.InvalidDataOrArgument("text", "relativePath"),
    };

    private static void Run(byte[] input)
    {
        // The start-up's own reader: empty bytes, UTF-8 decoding, the mapping and the validator.
        var manifest = HotUpdateLoadDll.ParseManifest(input, Source);

        var once = JsonRecordMapper.ToJson(manifest, HotUpdateJsonContext.Default.ManifestInfo);
        HotUpdateManifestValidator.Validate(manifest, Source, false, "Android");
        var twice = JsonRecordMapper.ToJson(manifest, HotUpdateJsonContext.Default.ManifestInfo);
        Require(once == twice, "a validated manifest changes when validated again");

        var reread = JsonRecordMapper.FromJson(once, HotUpdateJsonContext.Default.ManifestInfo);
        HotUpdateManifestValidator.Validate(reread, Source, false, "Android");
        Require(JsonRecordMapper.ToJson(reread!, HotUpdateJsonContext.Default.ManifestInfo) == once, "a validated manifest does not survive a write and read back");
        Require(HotUpdateManifestValidator.GetInstalledOverrideFiles(manifest, reread).Count == 0, "a manifest overrides files of an equal manifest");

        var root = Path.Combine(Path.GetTempPath(), "vellmark-fuzz-root", "HotUpdate");
        foreach (var file in manifest.files!)
        {
            Require(file.path!.StartsWith("Android/", StringComparison.Ordinal), "a validated path lies outside the platform folder: " + file.path);
            var full = HotUpdatePaths.GetSafeFilePath(root, file.path);
            Require(full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal), "a validated path resolves outside the install root: " + file.path);
        }
    }

    private static void Require(bool condition, string problem)
    {
        if (!condition)
        {
            throw new FuzzFinding("manifest", problem);
        }
    }
}
