/*
 * Builds the starting records and the staged files shared by the two pending-install targets. Some
 * records are serialised around the sample manifest moved to version 1.0.1, others are raw JSON or
 * empty input, and StageSampleFiles writes the sample files to stage beside them.
 */
using System.Text;
using Vellmark.Engine.Serialization;

namespace Vellmark.Fuzz.Targets;

/// <summary>Pending-install records over the sample content: a real update and the smallest shapes.</summary>
internal static class PendingSeeds
{
    /// <summary>
    /// The third record spells its paths with backslashes and outer spaces, so inputs that need
    /// normalising are there from the start.
    /// </summary>
    public static IReadOnlyList<byte[]> Records { get; } =
    [
        Record(["Android/Main.bundle", "Android/RuntimeAssembliesReceipt.json"], ["Android/old.bin"]),
        Record([], []),
        Record(["Android\\Dlls\\System.Network.dll.bytes", " Android/Main.bundle "], []),
        "{}"u8.ToArray(),
        "{\"formatVersion\":1,\"filesToUpdate\":null}"u8.ToArray(),
        [],
    ];

    /// <summary>Places every file of the sample set below <paramref name="root"/> at its manifest path.</summary>
    public static void StageSampleFiles(string root)
    {
        foreach (var (path, bytes) in SampleContent.Files)
        {
            var full = Path.Combine(root, "Android", path);
            // Names such as Dlls/AOTMetadata.json need a subfolder, which WriteAllBytes does not
            // create.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
    }

    private static byte[] Record(List<string> update, List<string> delete)
    {
        var record = new HotUpdatePendingInstallInfo
        {
            targetManifest = SampleContent.TargetManifest("1.0.1"),
            filesToUpdate = update,
            filesToDelete = delete,
        };
        return Encoding.UTF8.GetBytes(JsonRecordMapper.ToJson(record, HotUpdateJsonContext.Default.HotUpdatePendingInstallInfo));
    }
}
