/*
 * Checks the static registry that holds the packaged and the active manifest and decides whether a
 * file is read from the install root. Initialize takes either the same record twice or a packaged
 * manifest with a newer installed one; TryResolveInstalledFile then answers from that pair and
 * from the files on disk. Refused pairs must leave the earlier state whole, which
 * AssertStillInstalled checks by reference and by lookup. Because the registry is static, it is
 * cleared before and after a test, while temporary folders keep the install root apart from real
 * data.
 */
using static Vellmark.Bootstrap.Tests.ManifestFixtures;

namespace Vellmark.Bootstrap.Tests;

[Collection(EngineFoldersCollection.Name)]
public sealed class ManifestStateTests : IDisposable
{
    /// <summary>
    /// Expected when the active manifest is neither the same object as the packaged one nor of a
    /// higher version.
    /// </summary>
    private const string RefusedPair = "Active manifest must reference PackagedManifest or be a newer Installed manifest.";

    /// <summary>
    /// Field initialisers run before the constructor body, so the folder overrides are in place
    /// before the registry is touched.
    /// </summary>
    private readonly TemporaryEngineFolders folders = new();

    public ManifestStateTests() => HotUpdateManifestState.Clear();

    public void Dispose()
    {
        // The registry is emptied first, so it does not go on describing files below a folder that
        // is about to be deleted.
        HotUpdateManifestState.Clear();
        folders.Dispose();
    }

    [Fact]
    public void The_empty_registry_answers_false_and_empty_texts()
    {
        AssertEmpty();
        // An empty registry answers before it looks at the path, so even null gives false and not
        // an exception.
        Assert.False(HotUpdateManifestState.TryResolveInstalledFile(null, out var path));
        Assert.Null(path);
    }

    [Fact]
    public void With_the_packaged_manifest_active_nothing_resolves_to_the_install_root()
    {
        var packaged = Manifest();
        // The blanks around both URLs are there to show that Initialize trims them.
        packaged.cdnRemoteUrl = " https://cdn.example.com/ ";
        packaged.cdnHotVRootUrl = " https://cdn.example.com/releases/ ";

        // Passing one object twice is how a caller says that no installed manifest is in use.
        HotUpdateManifestState.Initialize(packaged, packaged);

        Assert.True(HotUpdateManifestState.IsInitialized);
        Assert.False(HotUpdateManifestState.UsesInstalledManifest);
        Assert.Same(packaged, HotUpdateManifestState.PackagedManifest);
        Assert.Same(packaged, HotUpdateManifestState.ActiveManifest);
        Assert.Equal("1.4.2", HotUpdateManifestState.ResourceVersion);
        Assert.Equal("https://cdn.example.com/", HotUpdateManifestState.CdnRemoteUrl);
        Assert.Equal("https://cdn.example.com/releases/", HotUpdateManifestState.CdnHotVRootUrl);
        // While the packaged manifest is active an undeclared path is simply false; with an
        // installed manifest active the same kind of path is an error.
        Assert.False(HotUpdateManifestState.TryResolveInstalledFile("Android/not-listed.bin", out var path));
        Assert.Null(path);
    }

    [Fact]
    public void With_an_installed_manifest_active_overrides_resolve_to_the_install_root()
    {
        var (packaged, installed) = InstalledPair();
        // The file must exist before the lookup, because an override that is missing on disk is an
        // error and not a false.
        var written = folders.WriteInstalled(NetworkDllPath, "new network image");

        HotUpdateManifestState.Initialize(packaged, installed);

        Assert.True(HotUpdateManifestState.UsesInstalledManifest);
        Assert.Same(installed, HotUpdateManifestState.ActiveManifest);
        Assert.Equal("1.4.3", HotUpdateManifestState.ResourceVersion);
        Assert.True(HotUpdateManifestState.TryResolveInstalledFile(NetworkDllPath, out var path));
        Assert.Equal(written, path);
        // Lookup paths are normalised first, so backslashes find the same entry as the slashes in
        // the manifest.
        Assert.True(HotUpdateManifestState.TryResolveInstalledFile("Android\\Dlls\\System.Network.dll.bytes", out var backslashed));
        Assert.Equal(written, backslashed);
    }

    [Fact]
    public void An_entry_equal_to_the_packaged_one_is_read_from_the_package()
    {
        var (packaged, installed) = InstalledPair();
        // Entry 3 is the platform image. Hashes are compared without case, so the lower-case hash
        // still equals the packaged one, and no installed file is needed for it.
        installed.files![3].hash = installed.files[3].hash!.ToLowerInvariant();
        HotUpdateManifestState.Initialize(packaged, installed);

        Assert.False(HotUpdateManifestState.TryResolveInstalledFile(PlatformDllPath, out var path));
        Assert.Null(path);
    }

    [Fact]
    public void A_vanished_override_and_an_undeclared_path_are_errors()
    {
        var (packaged, installed) = InstalledPair();
        // Writing and then deleting leaves the directory but not the file. Initialize still
        // succeeds, since existence is checked at lookup.
        File.Delete(folders.WriteInstalled(NetworkDllPath, "gone soon"));
        HotUpdateManifestState.Initialize(packaged, installed);

        string? path = null;
        // The message shows the normalised path, although the request has a leading blank and
        // backslashes.
        ExpectFailure.InvalidData(
            () => HotUpdateManifestState.TryResolveInstalledFile(" Android\\Dlls\\System.Network.dll.bytes", out path),
            "Installed file is missing: Android/Dlls/System.Network.dll.bytes");
        ExpectFailure.InvalidData(
            () => HotUpdateManifestState.TryResolveInstalledFile("Android/extra.bin", out path),
            "File is not declared by the active manifest: Android/extra.bin");
        // A path that cannot be normalised is reported as it was given, before any search for a
        // declaration.
        ExpectFailure.InvalidData(
            () => HotUpdateManifestState.TryResolveInstalledFile("Android/../x", out path),
            "Invalid hot-update path: Android/../x");
        Assert.Null(path);
    }

    [Theory]
    [InlineData("1.4.2")]
    [InlineData("1.4.2.0")]
    [InlineData("1.4.1")]
    public void An_installed_manifest_that_is_not_newer_is_refused_and_the_state_stays(string version)
    {
        var (packaged, installed) = InstalledPair();
        folders.WriteInstalled(NetworkDllPath, "new network image");
        HotUpdateManifestState.Initialize(packaged, installed);
        var other = Copy(installed);
        other.version = version;

        // The refused call gets a new packaged record, so the reference checks below would notice
        // if only that half had been stored.
        ExpectFailure.InvalidData(() => HotUpdateManifestState.Initialize(Manifest(), other), RefusedPair);

        AssertStillInstalled(packaged, installed);
    }

    [Fact]
    public void A_separate_copy_of_the_packaged_manifest_is_refused()
    {
        var packaged = Manifest();

        // The copy has equal content and the same version "1.4.2". Only the identical object
        // counts as the packaged manifest, so the copy must be newer and is not.
        ExpectFailure.InvalidData(() => HotUpdateManifestState.Initialize(packaged, Copy(packaged)), RefusedPair);

        AssertEmpty();
    }

    [Theory]
    [InlineData("packaged absent", "Packaged hot-update manifest version is required.")]
    [InlineData("packaged version blank", "Packaged hot-update manifest version is required.")]
    [InlineData("active absent", "Active hot-update manifest version is required.")]
    [InlineData("active version malformed", "Invalid Active resource version: segment 0 is empty or too long.")]
    [InlineData("packaged version malformed", "Invalid Packaged resource version: only decimal digits and dots are allowed.")]
    [InlineData("packaged remote url", "Packaged hot-update manifest cdnRemoteUrl: URL must be an appendable absolute root without query or fragment.")]
    [InlineData("active download url", "Active hot-update manifest cdnHotVRootUrl: URL must be an appendable absolute root without query or fragment.")]
    public void A_manifest_with_a_bad_version_or_url_is_refused_and_the_state_stays(string caseName, string message)
    {
        var (packaged, installed) = InstalledPair();
        folders.WriteInstalled(NetworkDllPath, "new network image");
        HotUpdateManifestState.Initialize(packaged, installed);

        // Unchanged, this pair would be accepted, as 1.4.3 is newer than 1.4.2. The refusal
        // therefore comes from the one change made below.
        ManifestInfo? newPackaged = Manifest();
        ManifestInfo? newActive = Copy(installed);
        switch (caseName)
        {
            case "packaged absent":
                newPackaged = null;
                break;
            case "packaged version blank":
                newPackaged.version = " ";
                break;
            case "active absent":
                newActive = null;
                break;
            case "active version malformed":
                // The text before the first dot is empty, which is why the message names segment
                // 0.
                newActive.version = ".5";
                break;
            case "packaged version malformed":
                newPackaged.version = "1.x";
                break;
            case "packaged remote url":
                newPackaged.cdnRemoteUrl = "https://cdn.example.com/?q";
                break;
            case "active download url":
                newActive.cdnHotVRootUrl = "cdn/hot";
                break;
        }

        ExpectFailure.InvalidData(() => HotUpdateManifestState.Initialize(newPackaged, newActive), message);

        AssertStillInstalled(packaged, installed);
    }

    [Fact]
    public void Urls_are_stored_trimmed_only_after_both_passed()
    {
        var packaged = Manifest();
        packaged.cdnRemoteUrl = " https://cdn.example.com/ ";
        // The remote URL is good and only this one is bad, so the failure comes after one URL has
        // already passed.
        packaged.cdnHotVRootUrl = " bad ";

        ExpectFailure.InvalidData(
            () => HotUpdateManifestState.Initialize(packaged, packaged),
            "Packaged hot-update manifest cdnHotVRootUrl: URL must be an appendable absolute root without query or fragment.");
        // The blanks are still there: neither URL is written back until both have been checked.
        Assert.Equal(" https://cdn.example.com/ ", packaged.cdnRemoteUrl);

        // The refused record can be corrected and passed again; blank and null URLs are both
        // stored as empty texts.
        packaged.cdnHotVRootUrl = "   ";
        packaged.cdnRemoteUrl = null;
        HotUpdateManifestState.Initialize(packaged, packaged);
        Assert.Equal("", packaged.cdnHotVRootUrl);
        Assert.Equal("", packaged.cdnRemoteUrl);
        Assert.Equal("", HotUpdateManifestState.CdnRemoteUrl);
        Assert.Equal("", HotUpdateManifestState.CdnHotVRootUrl);
    }

    [Fact]
    public void Initialize_replaces_everything_and_Clear_empties_the_registry()
    {
        var (packaged, installed) = InstalledPair();
        folders.WriteInstalled(NetworkDllPath, "new network image");
        HotUpdateManifestState.Initialize(packaged, installed);

        HotUpdateManifestState.Initialize(packaged, packaged);
        Assert.False(HotUpdateManifestState.UsesInstalledManifest);
        // The written file is still on disk, but with the packaged manifest active it must not be
        // used.
        Assert.False(HotUpdateManifestState.TryResolveInstalledFile(NetworkDllPath, out _));

        HotUpdateManifestState.Initialize(packaged, installed);
        HotUpdateManifestState.Clear();
        AssertEmpty();
        Assert.False(HotUpdateManifestState.TryResolveInstalledFile(NetworkDllPath, out _));
    }

    [Fact]
    public void A_manifest_that_skipped_validation_cannot_leave_the_registry_half_changed()
    {
        var (packaged, installed) = InstalledPair();
        folders.WriteInstalled(NetworkDllPath, "new network image");
        HotUpdateManifestState.Initialize(packaged, installed);
        var unvalidated = Copy(installed);
        // 2.0 is newer than the packaged 1.4.2, so the version check passes and the failure comes
        // later, from the path.
        unvalidated.version = "2.0";
        // Initialize must work out the overrides before it replaces its state; otherwise this path
        // would fail it halfway, with part of the new pair stored.
        unvalidated.files![0].path = "Android/../x";

        ExpectFailure.InvalidData(() => HotUpdateManifestState.Initialize(packaged, unvalidated), "Invalid hot-update path: Android/../x");

        AssertStillInstalled(packaged, installed);
    }

    // The sample set as packaged, and an installed "1.4.3" whose network image (and so its receipt) changed.
    private static (ManifestInfo Packaged, ManifestInfo Installed) InstalledPair()
    {
        // Two calls give two separate records, so changing the installed one leaves the packaged
        // one as it was.
        var packaged = Manifest();
        var installed = Manifest();
        installed.version = "1.4.3";
        installed.files![0].hash = "C9F0F895FB98AB9159F51FD0297E236D";
        installed.files[4].hash = "8F14E45FCEEA167A5A36DEDD4BEA2543";
        // 262144 + 1024, so the network image differs in size as well as in hash.
        installed.files[4].size = 263168;
        return (packaged, installed);
    }

    private static void AssertEmpty()
    {
        Assert.False(HotUpdateManifestState.IsInitialized);
        Assert.False(HotUpdateManifestState.UsesInstalledManifest);
        Assert.Null(HotUpdateManifestState.PackagedManifest);
        Assert.Null(HotUpdateManifestState.ActiveManifest);
        Assert.Equal("", HotUpdateManifestState.ResourceVersion);
        Assert.Equal("", HotUpdateManifestState.CdnRemoteUrl);
    }

    /// <summary>
    /// Callers must have written the network image below the install root, since its lookup would
    /// otherwise throw. It resolves only while the installed manifest is active; the main bundle is
    /// declared there but unchanged, so it gives false.
    /// </summary>
    private static void AssertStillInstalled(ManifestInfo packaged, ManifestInfo installed)
    {
        Assert.Same(packaged, HotUpdateManifestState.PackagedManifest);
        Assert.Same(installed, HotUpdateManifestState.ActiveManifest);
        Assert.True(HotUpdateManifestState.TryResolveInstalledFile(NetworkDllPath, out _));
        Assert.False(HotUpdateManifestState.TryResolveInstalledFile(MainBundlePath, out _));
    }
}
