/*
 * Checks two linked steps of startup validation. GetHotUpdateAssemblyFiles compares a runtime
 * assembly receipt with the manifest and returns the hot-update images in load order;
 * ValidateAotStartupClosure takes that list and requires the remaining images among the startup
 * files to equal the AOT list. Tests start from a valid sample manifest, receipt and AOT list,
 * change one thing, and expect either a result or an invalid-data failure with a given message.
 * Manifest paths carry the platform folder, while receipt and AOT paths start at "Dlls/", so
 * helpers that add an image must write both forms.
 */
using static Vellmark.Bootstrap.Tests.ManifestFixtures;

namespace Vellmark.Bootstrap.Tests;

public sealed class StartupClosureTests
{
    private const string Source = "active startup manifest";
    /// <summary>
    /// Written without the platform folder, as receipts and AOT lists name images; the manifest
    /// form is "Android/" plus this value.
    /// </summary>
    private const string GameImage = "Dlls/Game.dll.bytes";
    private const string GameHash = "0CC175B9C0F1B6A831C399E269772661";

    /// <summary>
    /// Each case pairs one change to a valid manifest and receipt with the expected message. The
    /// sample receipt holds the platform image at index 0 and the network image at index 1, and the
    /// manifest's first file is the receipt itself. Faulty entries are inserted at index 0 so they
    /// are met before the sound ones. The duplicate case first adds Game.dll.bytes properly in all
    /// places, so that only GAME.dll.bytes, equal but for letter case, can be at fault.
    /// </summary>
    private static readonly Dictionary<string, (Action<ManifestInfo, RuntimeAssemblyLoadReceipt> Change, string Message)> ReceiptFailures = new()
    {
        ["format 2"] = ((_, r) => r.formatVersion = 2, "Invalid runtime assembly receipt in active startup manifest."),
        ["format absent"] = ((_, r) => r.formatVersion = 0, "Invalid runtime assembly receipt in active startup manifest."),
        ["assemblies absent"] = ((_, r) => r.assemblies = null, "Invalid runtime assembly receipt in active startup manifest."),
        ["target of another platform"] = ((_, r) => r.target = "Windows", "Invalid runtime assembly receipt in active startup manifest."),
        ["target blank"] = ((_, r) => r.target = " ", "Invalid runtime assembly receipt in active startup manifest."),
        ["target absent"] = ((_, r) => r.target = null, "Invalid runtime assembly receipt in active startup manifest."),
        ["target lower case"] = ((_, r) => r.target = "android", "Invalid runtime assembly receipt in active startup manifest."),
        ["receipt not a startup file"] = ((m, _) => m.startupFiles!.Remove(ReceiptPath), "Runtime assembly receipt missing from startup files in active startup manifest."),
        ["receipt not in files"] = ((m, _) => m.files!.RemoveAt(0), "Runtime assembly receipt missing from startup files in active startup manifest."),
        ["entry absent"] = ((_, r) => r.assemblies!.Insert(0, null!), "Invalid or duplicate hot-update DLL in active startup manifest: "),
        ["entry path absent"] = ((_, r) => r.assemblies!.Insert(0, Entry(null, GameHash, 1)), "Invalid or duplicate hot-update DLL in active startup manifest: "),
        ["folder in lower case"] = ((_, r) => r.assemblies!.Insert(0, Entry("dlls/Game.dll.bytes", GameHash, 1)), "Invalid or duplicate hot-update DLL in active startup manifest: dlls/Game.dll.bytes"),
        ["no bytes suffix"] = ((_, r) => r.assemblies!.Insert(0, Entry("Dlls/Game.dll", GameHash, 1)), "Invalid or duplicate hot-update DLL in active startup manifest: Dlls/Game.dll"),
        ["suffix in upper case"] = ((_, r) => r.assemblies!.Insert(0, Entry("Dlls/Game.DLL.bytes", GameHash, 1)), "Invalid or duplicate hot-update DLL in active startup manifest: Dlls/Game.DLL.bytes"),
        ["name only the extension"] = ((_, r) => r.assemblies!.Insert(0, Entry("Dlls/.dll.bytes", GameHash, 1)), "Invalid or duplicate hot-update DLL in active startup manifest: Dlls/.dll.bytes"),
        ["backslash"] = ((_, r) => r.assemblies!.Insert(0, Entry("Dlls\\Game.dll.bytes", GameHash, 1)), "Invalid or duplicate hot-update DLL in active startup manifest: Dlls\\Game.dll.bytes"),
        ["subfolder"] = ((_, r) => r.assemblies!.Insert(0, Entry("Dlls/Sub/Game.dll.bytes", GameHash, 1)), "Invalid or duplicate hot-update DLL in active startup manifest: Dlls/Sub/Game.dll.bytes"),
        ["outer blank"] = ((_, r) => r.assemblies!.Insert(0, Entry(" Dlls/Game.dll.bytes", GameHash, 1)), "Invalid or duplicate hot-update DLL in active startup manifest:  Dlls/Game.dll.bytes"),
        ["duplicate ignoring case"] = ((m, r) => { AddGameImage(m, r); r.assemblies!.Add(Entry("Dlls/GAME.dll.bytes", GameHash, 1)); }, "Invalid or duplicate hot-update DLL in active startup manifest: Dlls/GAME.dll.bytes"),
        ["size one byte off"] = ((_, r) => r.assemblies![1].size += 1, "Hot-update DLL receipt/manifest mismatch in active startup manifest: Dlls/System.Network.dll.bytes"),
        ["other digest"] = ((_, r) => r.assemblies![0].hash = new string('F', 32), "Hot-update DLL receipt/manifest mismatch in active startup manifest: Dlls/System.Platform.dll.bytes"),
        ["image not in files"] = ((_, r) => r.assemblies!.Insert(0, Entry(GameImage, GameHash, 1)), "Hot-update DLL receipt/manifest mismatch in active startup manifest: Dlls/Game.dll.bytes"),
        ["image not a startup file"] = ((m, r) => { AddGameImage(m, r); m.startupFiles!.Remove("Android/" + GameImage); }, "Hot-update DLL receipt/manifest mismatch in active startup manifest: Dlls/Game.dll.bytes"),
        ["network before platform"] = ((_, r) => r.assemblies!.Reverse(), "Core hot-update assemblies missing or out of dependency order in active startup manifest."),
        ["network missing"] = ((_, r) => r.assemblies!.RemoveAt(1), "Core hot-update assemblies missing or out of dependency order in active startup manifest."),
        ["platform missing"] = ((_, r) => r.assemblies!.RemoveAt(0), "Core hot-update assemblies missing or out of dependency order in active startup manifest."),
        ["no assemblies"] = ((_, r) => r.assemblies!.Clear(), "Core hot-update assemblies missing or out of dependency order in active startup manifest."),
    };

    /// <summary>
    /// Only the names go to the theory, since delegates make poor test data; the test looks up the
    /// change and message by name.
    /// </summary>
    public static TheoryData<string> ReceiptFailureNames => new(ReceiptFailures.Keys);

    [Fact]
    public void The_sample_content_set_gives_its_load_order_and_a_closed_startup_set()
    {
        var manifest = Manifest();
        HotUpdateManifestValidator.Validate(manifest, Source, requireDownloadUrl: false, Platform);
        // A snapshot taken before both checks, compared at the end to prove that neither of them
        // alters the manifest.
        var before = ToJson(manifest);

        var hotImages = HotUpdateManifestValidator.GetHotUpdateAssemblyFiles(manifest, Receipt(), Source);
        // The images returned by the first check are passed on, so that they are not counted as
        // AOT images in the second.
        HotUpdateManifestValidator.ValidateAotStartupClosure(manifest, AotImages(), Source, hotImages);

        Assert.Equal([PlatformImage, NetworkImage], hotImages);
        Assert.Equal(before, ToJson(manifest));
    }

    [Fact]
    public void A_receipt_digest_in_the_other_letter_case_matches()
    {
        var receipt = Receipt();
        // Only the receipt side is lowered; the manifest keeps its own spelling, so the match has
        // to ignore letter case.
        receipt.assemblies![0].hash = receipt.assemblies[0].hash!.ToLowerInvariant();

        Assert.Equal([PlatformImage, NetworkImage], HotUpdateManifestValidator.GetHotUpdateAssemblyFiles(Manifest(), receipt, Source));
    }

    [Fact]
    public void Other_images_may_stand_around_the_core_images()
    {
        var manifest = Manifest();
        var receipt = Receipt();
        AddGameImage(manifest, receipt);
        // Moves the added image from the end to the middle: platform, network, game becomes
        // platform, game, network, game, and removing the last leaves platform, game, network. The
        // core rule asks only that platform comes before network, not that they are neighbours.
        receipt.assemblies!.Insert(1, receipt.assemblies[^1]);
        receipt.assemblies.RemoveAt(receipt.assemblies.Count - 1);

        var hotImages = HotUpdateManifestValidator.GetHotUpdateAssemblyFiles(manifest, receipt, Source);

        Assert.Equal([PlatformImage, GameImage, NetworkImage], hotImages);
        // The closure must accept the longer list too: Game counts as a hot-update image here, so
        // the AOT list needs no entry for it.
        HotUpdateManifestValidator.ValidateAotStartupClosure(manifest, AotImages(), Source, hotImages);
    }

    [Fact]
    public void A_windows_build_target_is_compatible_with_the_windows_platform_folder()
    {
        var manifest = Manifest();
        // The manifest moves to the Windows64 folder while the receipt says "Windows". The
        // receipt's own paths hold no platform folder and need no rewrite. The same target against
        // the Android manifest is one of the failure cases above.
        Rewrite(manifest, "Android/", "Windows64/");
        manifest.platform = "Windows64";
        var receipt = Receipt();
        receipt.target = "Windows";

        Assert.Equal([PlatformImage, NetworkImage], HotUpdateManifestValidator.GetHotUpdateAssemblyFiles(manifest, receipt, Source));
    }

    [Theory]
    [MemberData(nameof(ReceiptFailureNames))]
    public void GetHotUpdateAssemblyFiles_reports_each_fault(string caseName)
    {
        // Manifest and receipt are made afresh for each case, because the change edits them in
        // place and must not leak into the next case.
        var (change, message) = ReceiptFailures[caseName];
        var manifest = Manifest();
        var receipt = Receipt();
        change(manifest, receipt);

        ExpectFailure.InvalidData(() => HotUpdateManifestValidator.GetHotUpdateAssemblyFiles(manifest, receipt, Source), message);
    }

    /// <summary>
    /// A null receipt gives the same message as one with a wrong format, absent assemblies or an
    /// unfit target.
    /// </summary>
    [Fact]
    public void An_absent_receipt_is_invalid() =>
        ExpectFailure.InvalidData(
            () => HotUpdateManifestValidator.GetHotUpdateAssemblyFiles(Manifest(), null, Source),
            "Invalid runtime assembly receipt in active startup manifest.");

    [Fact]
    public void Without_a_hot_update_list_the_closure_counts_the_two_core_images_only()
    {
        var manifest = Manifest();
        var receipt = Receipt();
        // Game is in the receipt as well, but the closure check never sees the receipt; with a
        // null list it knows only the platform and network images as hot-update ones.
        AddGameImage(manifest, receipt);

        // The extra image is then an AOT image candidate like any other file below "Dlls".
        HotUpdateManifestValidator.ValidateAotStartupClosure(manifest, [SampleCoreImage, GameImage], Source, null);
        // The AOT list names one image, while the startup files hold two candidates, the sample
        // core image and Game, hence expected=1, actual=2.
        ExpectFailure.InvalidData(
            () => HotUpdateManifestValidator.ValidateAotStartupClosure(manifest, AotImages(), Source, null),
            "AOT startup closure mismatch in active startup manifest: expected=1, actual=2.");
    }

    [Fact]
    public void An_image_in_a_subfolder_of_dlls_counts_as_an_aot_image()
    {
        var manifest = Manifest();
        // A receipt entry in a subfolder is refused as a hot-update image, yet the closure check
        // counts every depth below "Dlls", so such a file must appear in the AOT list.
        manifest.files!.Add(Entry("Android/Dlls/Sub/Tool.dll.bytes", GameHash, 1));
        manifest.startupFiles!.Add("Android/Dlls/Sub/Tool.dll.bytes");

        HotUpdateManifestValidator.ValidateAotStartupClosure(manifest, [SampleCoreImage, "Dlls/Sub/Tool.dll.bytes"], Source, [PlatformImage, NetworkImage]);
        ExpectFailure.InvalidData(
            () => HotUpdateManifestValidator.ValidateAotStartupClosure(manifest, AotImages(), Source, [PlatformImage, NetworkImage]),
            "AOT startup closure mismatch in active startup manifest: expected=1, actual=2.");
    }

    /// <summary>
    /// In the mismatch messages, expected is the number of AOT images and actual the number of
    /// startup images left once the hot-update ones are set aside.
    /// </summary>
    [Theory]
    [InlineData("extra startup image", "AOT startup closure mismatch in active startup manifest: expected=1, actual=2.")]
    [InlineData("aot image not a startup file", "AOT startup closure mismatch in active startup manifest: expected=2, actual=1.")]
    [InlineData("same count other image", "AOT startup closure mismatch in active startup manifest: expected=1, actual=1.")]
    [InlineData("hot image not a startup file", "Invalid hot-update startup entry in active startup manifest: Android/Dlls/Game.dll.bytes")]
    [InlineData("hot image also an aot image", "Invalid hot-update startup entry in active startup manifest: Android/Dlls/System.Network.dll.bytes")]
    [InlineData("startup files absent", "Invalid active startup manifest: startupFiles missing.")]
    public void ValidateAotStartupClosure_reports_each_fault(string caseName, string message)
    {
        var manifest = Manifest();
        var aotImages = AotImages();
        // These inputs are valid until a case changes one of them. The switch has no default, so a
        // misspelled case name leaves them valid and the test fails for want of an exception.
        string[] hotImages = [PlatformImage, NetworkImage];
        switch (caseName)
        {
            case "extra startup image":
                // Added to startupFiles only and not to files, which shows that the closure is
                // worked out from the startup list.
                manifest.startupFiles!.Add("Android/Dlls/Extra.dll.bytes");
                break;
            case "aot image not a startup file":
                // Now two AOT images are expected but only one stands among the startup files, the
                // reverse of the case above.
                aotImages = [SampleCoreImage, "Dlls/Missing.dll.bytes"];
                break;
            case "same count other image":
                // One image on each side but different paths: the check compares the paths
                // themselves, so equal counts are not enough.
                aotImages = ["Dlls/Other.dll.bytes"];
                break;
            case "hot image not a startup file":
                // Game was never added to the manifest, so this hot-update image has no startup
                // entry. The message gives its path with the platform folder.
                hotImages = [PlatformImage, GameImage, NetworkImage];
                break;
            case "hot image also an aot image":
                // The network image is a startup file, but an image may belong to only one of the
                // two lists.
                aotImages = [SampleCoreImage, NetworkImage];
                break;
            case "startup files absent":
                manifest.startupFiles = null;
                break;
        }

        ExpectFailure.InvalidData(() => HotUpdateManifestValidator.ValidateAotStartupClosure(manifest, aotImages, Source, hotImages), message);
    }

    /// <summary>
    /// A null manifest is reported like a manifest without startup files, not as a null argument or
    /// a null reference.
    /// </summary>
    [Fact]
    public void An_absent_manifest_has_no_startup_files() =>
        ExpectFailure.InvalidData(
            () => HotUpdateManifestValidator.ValidateAotStartupClosure(null, AotImages(), Source, null),
            "Invalid active startup manifest: startupFiles missing.");

    [Fact]
    public void The_receipt_and_the_aot_list_are_not_aot_candidates()
    {
        // The receipt lies outside "Dlls" and the AOT list is a required file, so an empty AOT
        // list closes a set that holds only those and the required files.
        var manifest = Manifest();
        // Takes out the sample's one AOT image, leaving zero candidates to match the empty AOT
        // list. If the receipt or the list file were counted, actual would be above zero.
        manifest.startupFiles!.Remove(SampleCorePath);

        HotUpdateManifestValidator.ValidateAotStartupClosure(manifest, [], Source, [PlatformImage, NetworkImage]);
    }

    /// <summary>
    /// Registers the image in the three places that must agree: manifest files, startup files and
    /// receipt, with the same hash and size. It is appended last, so callers that need another load
    /// order move it afterwards.
    /// </summary>
    private static void AddGameImage(ManifestInfo manifest, RuntimeAssemblyLoadReceipt receipt)
    {
        manifest.files!.Add(Entry("Android/" + GameImage, GameHash, 1));
        manifest.startupFiles!.Add("Android/" + GameImage);
        receipt.assemblies!.Add(Entry(GameImage, GameHash, 1));
    }

    /// <summary>
    /// Changes files and startup files together, since an entry renamed in only one of them would
    /// no longer match the other. Every occurrence of the text is replaced, with exact letter case.
    /// </summary>
    private static void Rewrite(ManifestInfo manifest, string from, string to)
    {
        foreach (var file in manifest.files!)
        {
            file.path = file.path!.Replace(from, to, StringComparison.Ordinal);
        }

        for (var i = 0; i < manifest.startupFiles!.Count; i++)
        {
            // Strings can't be changed in place, so each new path is assigned back by index.
            manifest.startupFiles[i] = manifest.startupFiles[i].Replace(from, to, StringComparison.Ordinal);
        }
    }
}
