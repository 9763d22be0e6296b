namespace Vellmark.BenchDriver;

/// <summary>What the figures that build their own releases need of their work folders and files.</summary>
internal static class ScratchFiles
{
    /// <summary>Bytes that look random and are the same for the same seed in every run.</summary>
    public static byte[] SeededBytes(string seed, int size)
    {
        var bytes = new byte[size];
        new Random(seed.Aggregate(17, (h, c) => (h * 31) + c)).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Removes <paramref name="path"/> with all in it, when it is there.</summary>
    public static void DeleteFolder(string path)
    {
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
    }
}
