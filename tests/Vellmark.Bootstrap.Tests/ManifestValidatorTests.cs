/*
 * Checks the manifest rules: which records Validate accepts, what it normalises, and the message
 * and order in which it reports faults. Most failures start from the valid sample manifest and
 * change it, so the expected message can be traced to that change; cases with two faults fix the
 * order of the checks. The remaining tests cover the URL helpers, the required startup paths, and
 * the choice of installed entries that override packaged ones. Validation writes into the record
 * it is given, so the tests build a new manifest instead of sharing one.
 */
using static Vellmark.Bootstrap.Tests.ManifestFixtures;

namespace Vellmark.Bootstrap.Tests;

public sealed class ManifestValidatorTests
{
    /// <summary>
    /// Validate puts this text into its messages, so it also appears in the expected texts below.
    /// </summary>
    private const string Source = "installed manifest";

    /// <summary>
    /// Maps a case name to a change of the sample manifest, the failure kind and the exact message.
    /// Entry 2 of files is the core image and entry 5 the main bundle, in files and startupFiles
    /// alike. Blank paths are argument failures on relativePath; the other faults are data
    /// failures. Duplicates are found after normalising, so "Android\Main.bundle" collides with
    /// "Android/Main.bundle". The cases named "before" carry two faults, and the message shows
    /// which check comes first: with version "x" and a bad URL, the version is reported.
    /// </summary>
    private static readonly Dictionary<string, (Action<ManifestInfo> Change, string Kind, string Message)> FailureCases = new()
    {
        ["manifest listed as a file"] = (m => m.files!.Add(Entry("Android/manifest.json", new string('0', 32), 1)), "data", "Manifest file cannot be listed as a file in installed manifest: Android/manifest.json"),
        ["manifest temporary name listed as a file"] = (m => m.files!.Add(Entry("Android\\manifest.json.tmp", new string('0', 32), 1)), "data", "Manifest file cannot be listed as a file in installed manifest: Android/manifest.json.tmp"),
        ["version absent"] = (m => m.version = null, "data", "Invalid installed manifest: version/files/startupFiles missing."),
        ["version blank"] = (m => m.version = " ", "data", "Invalid installed manifest: version/files/startupFiles missing."),
        ["files absent"] = (m => m.files = null, "data", "Invalid installed manifest: version/files/startupFiles missing."),
        ["startupFiles absent"] = (m => m.startupFiles = null, "data", "Invalid installed manifest: version/files/startupFiles missing."),
        ["version empty segment"] = (m => m.version = "1..2", "data", "Invalid installed manifest resource version: segment 1 is empty or too long."),
        ["version letters"] = (m => m.version = "1.2a", "data", "Invalid installed manifest resource version: only decimal digits and dots are allowed."),
        ["download url with query"] = (m => m.cdnHotVRootUrl = "https://cdn.example.com/root/?v=2", "data", "Invalid installed manifest cdnHotVRootUrl: URL must be an appendable absolute root without query or fragment."),
        ["remote url relative"] = (m => m.cdnRemoteUrl = "cdn/root", "data", "Invalid installed manifest cdnRemoteUrl: URL must be an appendable absolute root without query or fragment."),
        ["platform absent"] = (m => m.platform = null, "data", "Invalid installed manifest: platform missing."),
        ["platform blank"] = (m => m.platform = "  ", "data", "Invalid installed manifest: platform missing."),
        ["platform leading blank"] = (m => m.platform = " Android", "data", "Invalid installed manifest: platform mismatch, expected=Android, actual= Android."),
        ["platform lower case"] = (m => m.platform = "android", "data", "Invalid installed manifest: platform mismatch, expected=Android, actual=android."),
        ["file entry absent"] = (m => m.files![2] = null!, "data", "Invalid file entry in installed manifest."),
        ["negative size"] = (m => m.files![2].size = -1, "data", "Invalid file entry in installed manifest."),
        ["hash absent"] = (m => m.files![2].hash = null, "data", "Invalid file entry in installed manifest."),
        ["hash blank"] = (m => m.files![2].hash = new string(' ', 32), "data", "Invalid file entry in installed manifest."),
        ["hash of 31"] = (m => m.files![2].hash = new string('A', 31), "data", "Invalid file entry in installed manifest."),
        ["hash of 33"] = (m => m.files![2].hash = new string('A', 33), "data", "Invalid file entry in installed manifest."),
        ["file path blank"] = (m => m.files![2].path = " ", "argument:relativePath", "Hot-update path is empty."),
        ["file path rooted"] = (m => m.files![2].path = "/Android/x.bin", "data", "Hot-update path must be relative: /Android/x.bin"),
        ["file path dot dot"] = (m => m.files![2].path = "Android\\..\\x.bin", "data", "Invalid hot-update path: Android\\..\\x.bin"),
        ["file outside platform"] = (m => m.files![2].path = "iOS/x.bin", "data", "File is outside platform root in installed manifest: iOS/x.bin"),
        ["file is the platform folder"] = (m => m.files![2].path = "Android", "data", "File is outside platform root in installed manifest: Android"),
        ["duplicate file"] = (m => m.files!.Add(Entry("Android\\Main.bundle", new string('0', 32), 1)), "data", "Duplicate path in installed manifest: Android/Main.bundle"),
        ["startup path blank"] = (m => m.startupFiles![1] = "", "argument:relativePath", "Hot-update path is empty."),
        ["startup path lower case platform"] = (m => m.startupFiles![5] = "android/Main.bundle", "data", "File is outside platform root in installed manifest: android/Main.bundle"),
        ["startup path invalid"] = (m => m.startupFiles![5] = "Android/a:b", "data", "Invalid hot-update path: Android/a:b"),
        ["duplicate startup file"] = (m => m.startupFiles!.Add(" Android\\Main.bundle"), "data", "Duplicate startup file in installed manifest: Android/Main.bundle"),
        ["startup file not in files"] = (m => m.startupFiles!.Add("Android/extra.bin"), "data", "Startup file is missing from files in installed manifest: Android/extra.bin"),
        ["main bundle not a startup file"] = (m => m.startupFiles!.Remove(MainBundlePath), "data", "Required startup file is missing from installed manifest: Android/Main.bundle"),
        ["network image not a startup file"] = (m => m.startupFiles!.Remove(NetworkDllPath), "data", "Required startup file is missing from installed manifest: Android/Dlls/System.Network.dll.bytes"),
        ["listed files checked before required ones"] = (m => { m.startupFiles!.Remove(MainBundlePath); m.startupFiles.Add("Android/extra.bin"); }, "data", "Startup file is missing from files in installed manifest: Android/extra.bin"),
        ["version before urls"] = (m => { m.version = "x"; m.cdnHotVRootUrl = "bad"; }, "data", "Invalid installed manifest resource version: only decimal digits and dots are allowed."),
        ["download url before remote url"] = (m => { m.cdnHotVRootUrl = "bad"; m.cdnRemoteUrl = "bad"; }, "data", "Invalid installed manifest cdnHotVRootUrl: URL must be an appendable absolute root without query or fragment."),
        ["platform before files"] = (m => { m.platform = "iOS"; m.files![0] = null!; }, "data", "Invalid installed manifest: platform mismatch, expected=Android, actual=iOS."),
        ["files before startup files"] = (m => { m.files![5].size = -5; m.startupFiles!.Clear(); }, "data", "Invalid file entry in installed manifest."),
    };

    /// <summary>
    /// Only the names go to the theory, because xUnit can show and list a string as a separate case
    /// but cannot serialise the delegates.
    /// </summary>
    public static TheoryData<string> FailureCaseNames => new(FailureCases.Keys);

    [Fact]
    public void The_sample_manifest_passes_twice_unchanged()
    {
        var manifest = Manifest();
        // The text is taken before validation, so a change to any written field would show in the
        // comparison.
        var written = ToJson(manifest);

        HotUpdateManifestValidator.Validate(manifest, Source, requireDownloadUrl: false, Platform);
        Assert.Equal(written, ToJson(manifest));
        // The second pass shows that validated output is valid input, so a manifest may be
        // validated again without harm.
        HotUpdateManifestValidator.Validate(manifest, Source, requireDownloadUrl: false, Platform);
        Assert.Equal(written, ToJson(manifest));
    }

    [Theory]
    [MemberData(nameof(FailureCaseNames))]
    public void Validate_reports_each_fault_with_its_kind_and_message(string caseName)
    {
        var (change, kind, message) = FailureCases[caseName];
        var manifest = Manifest();
        // The change works on a record made for this case alone, so the shared table carries
        // nothing from one case to the next.
        change(manifest);

        ExpectFailure.Matches(() => HotUpdateManifestValidator.Validate(manifest, Source, requireDownloadUrl: false, Platform), kind, message);
    }

    /// <summary>
    /// A null manifest gives the same message as one without version or file lists, not a null
    /// reference failure.
    /// </summary>
    [Fact]
    public void An_absent_manifest_is_reported_as_missing_parts() =>
        ExpectFailure.InvalidData(
            () => HotUpdateManifestValidator.Validate(null, Source, requireDownloadUrl: false, Platform),
            "Invalid installed manifest: version/files/startupFiles missing.");

    /// <summary>
    /// The manifest is valid here, so the fault lies with the caller: it is an argument failure,
    /// unlike a blank platform inside the manifest, which is a data failure.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" ")]
    public void A_blank_expected_platform_is_an_argument_failure(string? expectedPlatform) =>
        ExpectFailure.Argument(
            () => HotUpdateManifestValidator.Validate(Manifest(), Source, requireDownloadUrl: false, expectedPlatform),
            "expectedPlatform",
            "Expected hot-update platform is required.");

    [Fact]
    public void The_urls_are_checked_before_the_expected_platform()
    {
        var manifest = Manifest();
        // An absolute URL, but one to which no path can be appended. The expected platform below
        // is null as well, so the message shows which check runs first.
        manifest.cdnRemoteUrl = "mailto:ops@example.com";

        ExpectFailure.InvalidData(
            () => HotUpdateManifestValidator.Validate(manifest, Source, requireDownloadUrl: false, expectedPlatform: null),
            "Invalid installed manifest cdnRemoteUrl: URL must be an appendable absolute root without query or fragment.");
    }

    [Fact]
    public void Validate_normalises_the_record_in_place()
    {
        var manifest = Manifest();
        manifest.cdnRemoteUrl = null;
        manifest.cdnHotVRootUrl = "  https://cdn.example.com/hot/  ";
        // Blanks around the path and backslashes are both normalised, and the result is written
        // back into the entry.
        manifest.files![1].path = " Android\\Dlls\\AOTMetadata.json ";
        manifest.startupFiles![5] = "Android\\Main.bundle";

        // The padded download URL satisfies the requirement because it is trimmed before it is
        // judged.
        HotUpdateManifestValidator.Validate(manifest, Source, requireDownloadUrl: true, Platform);

        Assert.Equal("", manifest.cdnRemoteUrl);
        Assert.Equal("https://cdn.example.com/hot/", manifest.cdnHotVRootUrl);
        Assert.Equal(AotListPath, manifest.files[1].path);
        Assert.Equal(MainBundlePath, manifest.startupFiles[5]);
    }

    [Fact]
    public void A_failing_validation_keeps_the_changes_made_before_the_fault()
    {
        var manifest = Manifest();
        manifest.cdnRemoteUrl = " https://cdn.example.com/ ";
        manifest.cdnHotVRootUrl = null;
        manifest.files![0].path = "Android\\RuntimeAssembliesReceipt.json";
        manifest.files[1].path = " Android/Dlls/AOTMetadata.json";
        // Entries are handled in list order, so this bad hash stops the run after entries 0 and 1
        // have been rewritten and before entry 3 is reached.
        manifest.files[2].hash = "short";
        manifest.files[3].path = "Android\\Dlls\\System.Platform.dll.bytes";

        ExpectFailure.InvalidData(
            () => HotUpdateManifestValidator.Validate(manifest, Source, requireDownloadUrl: false, Platform),
            "Invalid file entry in installed manifest.");

        // The earlier changes are not rolled back. A caller that needs the record as it was must
        // keep a copy before validating.
        Assert.Equal("https://cdn.example.com/", manifest.cdnRemoteUrl);
        Assert.Equal("", manifest.cdnHotVRootUrl);
        Assert.Equal(ReceiptPath, manifest.files[0].path);
        Assert.Equal(AotListPath, manifest.files[1].path);
        // The backslashes remain, which shows that the loop stopped at entry 2.
        Assert.Equal("Android\\Dlls\\System.Platform.dll.bytes", manifest.files[3].path);
    }

    [Fact]
    public void A_download_url_is_required_only_when_asked_for()
    {
        var manifest = Manifest();
        manifest.cdnHotVRootUrl = "   ";
        // ValidateInstalled does not ask for a download URL, so blanks pass and are stored as an
        // empty text.
        HotUpdateManifestValidator.ValidateInstalled(manifest, Source, Platform);
        Assert.Equal("", manifest.cdnHotVRootUrl);

        // The same record, now with an empty URL, fails as soon as the URL is required.
        ExpectFailure.InvalidData(
            () => HotUpdateManifestValidator.Validate(manifest, Source, requireDownloadUrl: true, Platform),
            "Invalid installed manifest cdnHotVRootUrl: URL must be an appendable absolute root without query or fragment.");
    }

    [Fact]
    public void A_zero_size_and_a_hash_of_any_32_characters_pass()
    {
        var manifest = Manifest();
        // Zero is the lowest size allowed; the failure table covers -1.
        manifest.files![5].size = 0;
        // The hash is checked for its length and for not being blank, not for hexadecimal digits:
        // 32 times "z" passes, while 31 or 33 characters, or 32 blanks, fail.
        manifest.files[5].hash = new string('z', 32);

        HotUpdateManifestValidator.Validate(manifest, Source, requireDownloadUrl: false, Platform);
    }

    /// <summary>
    /// A root must stay usable when a relative path is added to its end. After "?v=1" or "#top" the
    /// path would land in the query or fragment, and a bare "?" or "#" is refused for the same
    /// reason. On Unix the Uri class can read "/data/cdn/" as an absolute file URL, so that row
    /// checks that a URL without a scheme is refused on such systems too.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.com/root/", true)]
    [InlineData("http://127.0.0.1:8080/hot", true)]
    [InlineData("file:///sdcard/cdn/", true)]
    [InlineData("file://localhost/cdn", true)]
    [InlineData("ftp://files.example.com/", true)]
    [InlineData("https://cdn.example.com/root/?v=1", false)]
    [InlineData("https://cdn.example.com/root/?", false)]
    [InlineData("https://cdn.example.com/root/#top", false)]
    [InlineData("https://cdn.example.com/root/#", false)]
    [InlineData("cdn.example.com/root", false)]
    [InlineData("mailto:ops@example.com", false)]
    [InlineData("urn:isbn:0451450523", false)]
    [InlineData("https:/cdn.example.com", false)]
    [InlineData("/data/cdn/", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void ValidateAbsoluteUrl_accepts_only_appendable_roots(string? url, bool accepted)
    {
        // Both branches run the same call; in the accepted branch the test passes if nothing is
        // thrown.
        void Check() => HotUpdateManifestValidator.ValidateAbsoluteUrl(url, "Invalid test cdnRemoteUrl");

        if (accepted)
        {
            Check();
        }
        else
        {
            ExpectFailure.InvalidData(Check, "Invalid test cdnRemoteUrl: URL must be an appendable absolute root without query or fragment.");
        }
    }

    /// <summary>
    /// These pass when nothing is thrown, so the prefix never reaches a message. The strict
    /// ValidateAbsoluteUrl refuses null and the empty text.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" \t")]
    public void ValidateOptionalAbsoluteUrl_accepts_a_blank_url(string? url) =>
        HotUpdateManifestValidator.ValidateOptionalAbsoluteUrl(url, "unused");

    /// <summary>
    /// A URL that is not blank goes through the same rules as a required one, and the caller's
    /// prefix opens the message.
    /// </summary>
    [Fact]
    public void ValidateOptionalAbsoluteUrl_checks_a_present_url() =>
        ExpectFailure.InvalidData(
            () => HotUpdateManifestValidator.ValidateOptionalAbsoluteUrl("https://a/?q", "Prefix"),
            "Prefix: URL must be an appendable absolute root without query or fragment.");

    [Fact]
    public void The_required_startup_paths_are_fixed_and_read_only()
    {
        var required = HotUpdateManifestValidator.GetRequiredStartupPaths("Android");

        // The comparison includes the order. The platform name is the first folder of the paths,
        // here "Android".
        Assert.Equal([PlatformDllPath, NetworkDllPath, AotListPath, MainBundlePath], required);
        // The cast shows that a caller cannot change the returned list through its collection
        // interface.
        Assert.True(((ICollection<string>)required).IsReadOnly);
    }

    [Fact]
    public void An_installed_manifest_equal_to_the_packaged_one_has_no_overrides()
    {
        var installed = Manifest();
        installed.version = "1.4.3";
        // Neither a newer manifest version nor a hash in lower case makes an entry an override;
        // the entries themselves must differ.
        installed.files![3].hash = installed.files[3].hash!.ToLowerInvariant();

        Assert.Empty(HotUpdateManifestValidator.GetInstalledOverrideFiles(Manifest(), installed));
    }

    [Fact]
    public void Overrides_are_the_installed_entries_that_differ_or_are_new_in_installed_order()
    {
        var packaged = Manifest();
        // An entry that only the packaged manifest has must not appear, since overrides are taken
        // from the installed list.
        packaged.files!.Add(Entry("Android/packaged-only.bin", new string('1', 32), 1));
        var installed = Manifest();
        // The insert at the front moves the sample entries up by one: index 4 is now the platform
        // image, formerly 3, and index 6 the main bundle, formerly 5.
        installed.files!.Insert(0, Entry("Android/new.bin", new string('2', 32), 2));
        // One more byte with the same hash is enough, so size and hash are compared separately.
        installed.files[4].size += 1;
        installed.files[6].hash = new string('3', 32);

        var overrides = HotUpdateManifestValidator.GetInstalledOverrideFiles(packaged, installed);

        Assert.Equal(3, overrides.Count);
        // The result holds the installed entries themselves, not copies, in the order of the
        // installed list: the new file, the platform image, the main bundle.
        Assert.Same(installed.files[0], overrides[0]);
        Assert.Same(installed.files[4], overrides[1]);
        Assert.Same(installed.files[6], overrides[2]);
    }

    [Fact]
    public void Overrides_need_both_file_lists()
    {
        // Its file list stays null, which is treated like an absent manifest.
        var withoutFiles = new ManifestInfo { version = "1" };
        const string PackagedMissing = "Packaged manifest files are required to resolve installed overrides.";
        const string InstalledMissing = "Installed manifest files are required to resolve installed overrides.";

        // With both absent the packaged side is named, so it is checked first.
        ExpectFailure.InvalidData(() => HotUpdateManifestValidator.GetInstalledOverrideFiles(null, null), PackagedMissing);
        ExpectFailure.InvalidData(() => HotUpdateManifestValidator.GetInstalledOverrideFiles(withoutFiles, Manifest()), PackagedMissing);
        ExpectFailure.InvalidData(() => HotUpdateManifestValidator.GetInstalledOverrideFiles(Manifest(), null), InstalledMissing);
        ExpectFailure.InvalidData(() => HotUpdateManifestValidator.GetInstalledOverrideFiles(Manifest(), withoutFiles), InstalledMissing);
    }
}
