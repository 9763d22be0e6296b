/*
 * Alters a published repository and checks what parsing, refresh and download make of it. One test
 * repeats a signature inside a signed file and expects DuplicateSignature; the other serves a
 * target with various sets of digests and expects either its bytes or a given failure. Each case
 * has a TestRepository of its own, publishes a valid release first and then changes only the part
 * in question.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Vellmark.Releases.Client;
using Vellmark.Releases.Metadata;

namespace Vellmark.Releases.Tests;

/// <summary>Signatures listed twice by one key, and targets listed with other digests than SHA-256.</summary>
public sealed class SignatureAndHashTests
{
    private static readonly byte[] s_content = "a target listed with other digests"u8.ToArray();

    [Theory]
    [InlineData("timestamp.json", RoleNames.Timestamp)]
    [InlineData("1.root.json", RoleNames.Root)]
    public async Task A_key_id_that_signs_twice_makes_the_file_malformed(string fileName, string role)
    {
        using var repository = new TestRepository();
        repository.Publish("release one");
        var path = Path.Combine(repository.MetadataFolder, fileName);
        var json = JsonNode.Parse(File.ReadAllBytes(path))!;
        var signatures = json["signatures"]!.AsArray();
        // The clone is needed because a JsonNode can have only one parent; adding the same node
        // again would throw.
        signatures.Add(signatures[0]!.DeepClone());
        File.WriteAllText(path, json.ToJsonString());

        var error = Assert.Throws<RepositoryException>(() => SignedEnvelope.Parse(File.ReadAllBytes(path), role));
        Assert.Equal(ReleaseFailure.DuplicateSignature, error.Failure);
        Assert.Contains("more than one signature by key " + repository.Key(role).KeyId, error.Message, StringComparison.Ordinal);
        // The client is handed 1.root.json as its starting root, so the refresh is tried only for
        // the timestamp, which it has to get from the repository.
        if (role == RoleNames.Timestamp)
        {
            var refused = await Assert.ThrowsAsync<RepositoryException>(() => repository.Client().RefreshAsync());
            Assert.Equal(ReleaseFailure.DuplicateSignature, refused.Failure);
        }
    }

    /// <summary>
    /// A null digest is left out of the target's list, and a null failure means that the download
    /// must succeed.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, ReleaseFailure?> Digests()
    {
        var sha256 = Convert.ToHexStringLower(SHA256.HashData(s_content));
        var sha512 = Convert.ToHexStringLower(SHA512.HashData(s_content));
        // 128 hex digits are the length of a SHA-512, so this digest is wrong in its value and not
        // in its shape.
        var wrong512 = new string('0', 128);
        return new()
        {
            { "sha512 only", null, sha512, null, null },
            { "both, both right", sha256, sha512, null, null },
            { "sha512 right beside an unknown algorithm", null, sha512, "beef", null },
            { "sha256 right, sha512 wrong", sha256, wrong512, null, ReleaseFailure.HashMismatch },
            { "sha512 only, wrong", null, wrong512, null, ReleaseFailure.HashMismatch },
            { "an unknown algorithm only", null, null, "beef", ReleaseFailure.NoKnownHash },
        };
    }

    [Theory]
    [MemberData(nameof(Digests))]
    public async Task Every_known_digest_listed_must_match_and_one_must_be_known(string name, string? sha256, string? sha512, string? blake2b, ReleaseFailure? failure)
    {
        using var repository = new TestRepository();
        repository.Publish("release one");
        var hashes = new Dictionary<string, string>();
        AddIf(hashes, "sha256", sha256);
        AddIf(hashes, "sha512", sha512);
        AddIf(hashes, "blake2b", blake2b);
        var target = new TargetFile(s_content.Length, hashes);
        repository.Serve(repository.Targets(1) with { Version = 2, Targets = new Dictionary<string, TargetFile> { [TestRepository.TargetPath] = target } });
        // The right content is placed under the listed hash even where that hash is wrong or
        // unknown, so the failure expected below cannot come from a missing file.
        repository.PlaceTarget(TestRepository.TargetPath, target.KnownHash ?? "beef", s_content);
        var client = repository.Client();
        // The refresh must accept each of these lists, even one with an unknown algorithm only; a
        // refusal is due at the download.
        await client.RefreshAsync();

        if (failure is null)
        {
            Assert.Equal(s_content, await client.DownloadTargetAsync(TestRepository.TargetPath));
        }
        else
        {
            var error = await Assert.ThrowsAsync<RepositoryException>(() => client.DownloadTargetAsync(TestRepository.TargetPath));
            Assert.True(failure == error.Failure, $"{name}: {error.Failure} {error.Message}");
        }
    }

    private static void AddIf(Dictionary<string, string> hashes, string algorithm, string? hex)
    {
        if (hex is not null)
        {
            hashes[algorithm] = hex;
        }
    }
}
