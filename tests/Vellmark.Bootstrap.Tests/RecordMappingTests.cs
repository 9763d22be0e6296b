/*
 * Pins how JSON text becomes hot-update records and back through JsonRecordMapper, using the type
 * metadata in HotUpdateJsonContext. The mapper only reads: absent keys keep constructor values,
 * empty text gives null and malformed text throws, while judging whether a record is usable is
 * left to the validator. Sample manifests and entries come from the static import of
 * ManifestFixtures.
 */
using System.Text.Json;
using Vellmark.Engine.Serialization;
using static Vellmark.Bootstrap.Tests.ManifestFixtures;

namespace Vellmark.Bootstrap.Tests;

public sealed class RecordMappingTests
{
    /// <summary>
    /// The defaults differ by record: without a formatVersion key an AOT list reads as 0 but a
    /// pending record as 1, and only the pending record starts with empty lists instead of null.
    /// </summary>
    [Fact]
    public void An_empty_object_reads_as_the_constructor_defaults()
    {
        var manifest = JsonRecordMapper.FromJson("{}", HotUpdateJsonContext.Default.ManifestInfo)!;
        var receipt = JsonRecordMapper.FromJson("{}", HotUpdateJsonContext.Default.RuntimeAssemblyLoadReceipt)!;
        var aotList = JsonRecordMapper.FromJson("{}", HotUpdateJsonContext.Default.AOTMetadataInfo)!;
        var pending = JsonRecordMapper.FromJson("{}", HotUpdateJsonContext.Default.HotUpdatePendingInstallInfo)!;

        Assert.Equivalent(new ManifestInfo(), manifest, strict: true);
        // Comparing with a new instance would still pass if a default changed, so the values that
        // matter are also asserted literally.
        Assert.Null(manifest.version);
        Assert.Null(manifest.files);
        Assert.Equivalent(new RuntimeAssemblyLoadReceipt(), receipt, strict: true);
        Assert.Equal(0, aotList.formatVersion);
        Assert.Null(aotList.assemblies);
        Assert.Equal(1, pending.formatVersion);
        Assert.Null(pending.targetManifest);
        Assert.Empty(pending.filesToUpdate!);
        Assert.Empty(pending.filesToDelete!);
    }

    /// <summary>
    /// An empty object gives a non-null manifest with null members, so the validator is what stops
    /// it from being used.
    /// </summary>
    [Fact]
    public void An_empty_manifest_is_refused_by_validation_not_by_the_parser()
    {
        var manifest = JsonRecordMapper.FromJson("{}", HotUpdateJsonContext.Default.ManifestInfo);

        ExpectFailure.InvalidData(
            () => HotUpdateManifestValidator.Validate(manifest, "installed manifest", requireDownloadUrl: false, Platform),
            "Invalid installed manifest: version/files/startupFiles missing.");
    }

    /// <summary>
    /// Absent lists stay empty even when other keys are present. This matters because the installer
    /// refuses null lists as missing file sets.
    /// </summary>
    [Fact]
    public void A_pending_record_without_lists_reads_with_two_empty_lists()
    {
        var pending = JsonRecordMapper.FromJson(
            "{\"formatVersion\":1,\"targetManifest\":{\"version\":\"1.4.3\"}}",
            HotUpdateJsonContext.Default.HotUpdatePendingInstallInfo)!;

        Assert.Equal("1.4.3", pending.targetManifest!.version);
        Assert.Empty(pending.filesToUpdate!);
        Assert.Empty(pending.filesToDelete!);
    }

    [Fact]
    public void Empty_text_gives_no_record() =>
        Assert.Null(JsonRecordMapper.FromJson("", HotUpdateJsonContext.Default.ManifestInfo));

    /// <summary>
    /// Cut-off text, text that is not JSON and a value of the wrong type all surface as the same
    /// exception type, so callers need to catch only one.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("{\"version\":\"1.4.2\",")]
    [InlineData("not json")]
    [InlineData("{\"formatVersion\":\"three\"}")]
    public void Malformed_text_is_an_argument_failure_with_the_parser_failure_inside(string text)
    {
        var failure = Assert.Throws<ArgumentException>(() => JsonRecordMapper.FromJson(text, HotUpdateJsonContext.Default.RuntimeAssemblyLoadReceipt));
        // The JSON reader may throw a subclass of JsonException, so an exact type check would be
        // too strict.
        Assert.IsAssignableFrom<JsonException>(failure.InnerException);
    }

    [Fact]
    public void Keys_are_the_field_names_with_their_case()
    {
        var manifest = JsonRecordMapper.FromJson("{\"Version\":\"1\",\"version\":\"2\"}", HotUpdateJsonContext.Default.ManifestInfo)!;
        Assert.Equal("2", manifest.version);

        var entry = new RuntimeAssemblyLoadReceipt { formatVersion = 3, target = "Android", assemblies = [Entry("Dlls/a.dll.bytes", "AB", 5)] };
        // Comparing the full text pins key names, key order and the absence of whitespace.
        Assert.Equal(
            "{\"formatVersion\":3,\"target\":\"Android\",\"assemblies\":[{\"path\":\"Dlls/a.dll.bytes\",\"hash\":\"AB\",\"size\":5}]}",
            JsonRecordMapper.ToJson(entry, HotUpdateJsonContext.Default.RuntimeAssemblyLoadReceipt));
    }

    [Fact]
    public void A_size_above_two_to_the_31_reads_and_writes_without_loss()
    {
        // This is 2147495993, above the 32-bit signed maximum of 2147483647, so a size held as int
        // anywhere on the way would fail.
        const long Size = (1L << 31) + 12345;
        var text = "{\"formatVersion\":3,\"target\":\"Android\",\"assemblies\":[{\"path\":\"Dlls/a.dll.bytes\",\"hash\":\"AB\",\"size\":" + Size + "}]}";

        var receipt = JsonRecordMapper.FromJson(text, HotUpdateJsonContext.Default.RuntimeAssemblyLoadReceipt)!;
        // The second trip covers writing, since the first only proves that reading keeps the
        // value.
        var again = JsonRecordMapper.FromJson(JsonRecordMapper.ToJson(receipt, HotUpdateJsonContext.Default.RuntimeAssemblyLoadReceipt), HotUpdateJsonContext.Default.RuntimeAssemblyLoadReceipt)!;

        Assert.Equal(Size, receipt.assemblies![0].size);
        Assert.Equal(Size, again.assemblies![0].size);
    }

    [Fact]
    public void A_written_manifest_reads_back_as_an_equal_record()
    {
        var manifest = Manifest();
        manifest.cdnRemoteUrl = "https://cdn.example.com/";
        HotUpdateManifestValidator.Validate(manifest, "staged installed manifest", requireDownloadUrl: false, Platform);

        var readBack = JsonRecordMapper.FromJson(ToJson(manifest), HotUpdateJsonContext.Default.ManifestInfo);

        Assert.Equivalent(manifest, readBack, strict: true);
        // Equivalent ignores the order of collections, so the order of files and startup files is
        // compared separately.
        Assert.Equal(manifest.files!.Select(f => f.path), readBack!.files!.Select(f => f.path));
        Assert.Equal(manifest.startupFiles, readBack.startupFiles);
    }

    [Fact]
    public void The_sample_aot_list_and_pending_record_read_as_written()
    {
        var aotList = JsonRecordMapper.FromJson(
            "{\"formatVersion\":1,\"platform\":\"Android\",\"buildTarget\":\"Android\",\"assemblies\":[\"Sample.Core.dll\"]}",
            HotUpdateJsonContext.Default.AOTMetadataInfo)!;
        // The delete list is left at its constructor value and must come back empty, not null.
        var pending = new HotUpdatePendingInstallInfo { targetManifest = Manifest(), filesToUpdate = [NetworkDllPath] };
        var pendingBack = JsonRecordMapper.FromJson(
            JsonRecordMapper.ToJson(pending, HotUpdateJsonContext.Default.HotUpdatePendingInstallInfo),
            HotUpdateJsonContext.Default.HotUpdatePendingInstallInfo);

        Assert.Equal(AOTMetadataInfo.CurrentFormatVersion, aotList.formatVersion);
        Assert.Equal(["Sample.Core.dll"], aotList.assemblies!);
        Assert.Equivalent(pending, pendingBack, strict: true);
    }
}
