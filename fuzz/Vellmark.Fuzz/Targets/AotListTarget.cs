namespace Vellmark.Fuzz.Targets;

/// <summary>
/// The AOT list: HotUpdateLoadDll.ParseAotAssemblyFiles, then the start-up closure against the
/// sample manifest. An accepted list gives one "Dlls/" + safe name + ".bytes" image per name, no
/// name twice in any letter case and none of a hot-update assembly.
/// </summary>
internal static class AotListTarget
{
    private static readonly ManifestInfo s_manifest = SampleContent.ValidatedManifest();

    public static FuzzTarget Create() => new()
    {
        Name = "aot-list",
        Reads = "Dlls/AOTMetadata.json: HotUpdateLoadDll.ParseAotAssemblyFiles, ValidateAotStartupClosure",
        Seeds = [SampleContent.AotList, "{}"u8.ToArray(), "{\"formatVersion\":1,\"platform\":\"Android\",\"buildTarget\":\"Android\",\"assemblies\":[\"A.dll\",\"a.DLL\"]}"u8.ToArray()],
        Shape = InputShape.Json,
        Run = Run,

        // Every fault of the list, a mapping failure included, is invalid data.
        IsExpected = Expect.InvalidData,
    };

    private static void Run(byte[] input)
    {
        var images = HotUpdateLoadDll.ParseAotAssemblyFiles(input);
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var image in images)
        {
            var name = image.StartsWith("Dlls/", StringComparison.Ordinal) && image.EndsWith(".bytes", StringComparison.Ordinal)
                ? image["Dlls/".Length..^".bytes".Length]
                : null;
            if (name is null || !HotUpdatePaths.IsSafeAssemblyFileName(name) || !names.Add(name) || HotUpdateLoadDll.ReservedHotUpdateAssemblyNames.Contains(name))
            {
                throw new FuzzFinding("aot-list", "an accepted list names an image the rules refuse: " + image);
            }
        }

        HotUpdateManifestValidator.ValidateAotStartupClosure(s_manifest, images, "active startup manifest", ["Dlls/System.Platform.dll.bytes", "Dlls/System.Network.dll.bytes"]);
    }
}
