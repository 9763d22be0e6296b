/*
 * Publishes one file three ways through RepositoryWriter, as a plain target, a compressed one and
 * a delta, and checks that tuf-js and ZstdCodec both handle the result. The first test goes from
 * encoding through publishing and the peer's download to decoding, and each step needs the one
 * before it. The second gives ZstdCodec.Decode frames or limits that do not fit and expects a
 * refusal. Content supplies both tests with two nearly equal versions, so that a delta is small.
 */
using System.Security.Cryptography;
using Vellmark.Publishing;
using Vellmark.Releases.Metadata;
using Vellmark.Releases.Routes;

namespace Vellmark.Releases.Tests;

/// <summary>A release with compressed and delta targets stays an ordinary TUF repository to tuf-js.</summary>
public sealed class RouteInteropTests
{
    [TufPeerFact]
    public void Tufjs_reads_a_repository_with_route_targets_and_downloads_a_delta_and_the_plain_file_intact()
    {
        TufPeer.Require();
        using var repository = new TestRepository();
        var old = Content(0);
        var next = Content(1);
        var plain = Source(repository, "plain", next);
        var produces = new RouteFile(TestRepository.TargetPath, next.Length, Sha(next));
        var compressed = Encode(next, []);
        var delta = Encode(next, old);
        var compressedRoute = new RouteTarget(RouteKind.Compressed, produces, null);
        // The delta names the file it starts from by length and SHA-256, beside the one it
        // produces; that old version is not itself published.
        var deltaRoute = new RouteTarget(RouteKind.Delta, produces, new RouteFile(TestRepository.TargetPath, old.Length, Sha(old)));
        repository.Writer.Publish(
            repository.Keys,
            [
                new PublishedTarget(TestRepository.TargetPath, TargetFile.Describe(next), plain),
                new PublishedTarget(compressedRoute.TargetPath, TargetFile.Describe(compressed, compressedRoute.ToCustom()), Source(repository, "compressed", compressed)),
                new PublishedTarget(deltaRoute.TargetPath, TargetFile.Describe(delta, deltaRoute.ToCustom()), Source(repository, "delta", delta)),
            ],
            repository.Now,
            TimeSpan.FromDays(1));
        // Must follow Publish, which writes the 1.root.json that is copied here as the peer's
        // first trusted root.
        repository.StartPeer();

        var gotDelta = TufPeer.Run("download", repository.PeerFolder, repository.Folder, deltaRoute.TargetPath, Path.Combine(repository.PeerFolder, "delta.zst"));
        var gotPlain = TufPeer.Run("download", repository.PeerFolder, repository.Folder, TestRepository.TargetPath, Path.Combine(repository.PeerFolder, "plain.bin"));

        Assert.True(gotDelta["ok"]!.GetValue<bool>(), gotDelta.ToJsonString());
        Assert.Equal(Sha(delta), gotDelta["sha256"]!.GetValue<string>());
        Assert.True(gotPlain["ok"]!.GetValue<bool>(), gotPlain.ToJsonString());
        Assert.Equal(produces.Sha256, gotPlain["sha256"]!.GetValue<string>());

        using var rebuilt = new MemoryStream();
        ZstdCodec.Decode(new MemoryStream(File.ReadAllBytes(Path.Combine(repository.PeerFolder, "delta.zst"))), rebuilt, next.Length, old);
        Assert.Equal(next, rebuilt.ToArray());
        // The content is random and hardly compresses, so the compressed frame stays near 200,000
        // bytes, while the delta has only 16 changed bytes to carry.
        Assert.True(delta.Length < compressed.Length / 10, $"delta {delta.Length} bytes, compressed {compressed.Length}");
    }

    [Fact]
    public void A_decoder_refuses_a_frame_that_asks_for_a_larger_window_than_allowed_or_gives_more_than_expected()
    {
        var old = Content(0);
        var next = Content(1);
        var delta = Encode(next, old);

        // A window log of 12 allows 2^12 = 4,096 bytes, too few for a frame that reaches back
        // across 200,000 bytes of reference.
        var window = Assert.Throws<InvalidDataException>(() => ZstdCodec.Decode(new MemoryStream(delta), Stream.Null, next.Length, old, maxWindowLog: 12));
        Assert.Contains("zstd", window.Message, StringComparison.Ordinal);
        // Here the frame yields one byte more than expected; below it is cut short by five bytes,
        // then followed by a stray one.
        Assert.Throws<InvalidDataException>(() => ZstdCodec.Decode(new MemoryStream(delta), Stream.Null, next.Length - 1, old));
        Assert.Throws<InvalidDataException>(() => ZstdCodec.Decode(new MemoryStream(delta[..^5]), Stream.Null, next.Length, old));
        Assert.Throws<InvalidDataException>(() => ZstdCodec.Decode(new MemoryStream([.. delta, 1]), Stream.Null, next.Length, old));
    }

    /// <summary>
    /// The fixed seed gives both versions the same random base. Version 0 flips a bit at 0, 9973
    /// and so on to 69811, version 1 at 4099, 14072 and so on to 73910, so the two differ in
    /// exactly 16 bytes.
    /// </summary>
    private static byte[] Content(int version)
    {
        var bytes = new byte[200_000];
        new Random(7).NextBytes(bytes);
        for (var i = 0; i < 8; i++)
        {
            bytes[(version * 4099 + i * 9973) % bytes.Length] ^= (byte)(version + 1);
        }

        return bytes;
    }

    private static byte[] Encode(byte[] input, byte[] reference)
    {
        using var output = new MemoryStream();
        ZstdCodec.Encode(new MemoryStream(input), input.Length, output, reference);
        return output.ToArray();
    }

    private static string Source(TestRepository repository, string name, byte[] bytes)
    {
        var file = Path.Combine(repository.PeerFolder + "-sources", name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    private static string Sha(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
