namespace Vellmark.Bootstrap.Tests;

[Collection(EngineFoldersCollection.Name)]
public sealed class HotUpdatePathsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case starts with its own
    /// folders and Dispose ends them with it.
    /// </summary>
    private readonly ManifestFixtures.TemporaryEngineFolders folders = new();

    public void Dispose() => folders.Dispose();

    /// <summary>
    /// The mapping is not one to one: Windows and Windows64 share the folder Windows64, and
    /// XboxSeries and XboxScarlett share XboxSeries. Renaming a folder here also changes where
    /// content is looked up.
    /// </summary>
    [Theory]
    [InlineData("Android", "Android")]
    [InlineData("iOS", "iOS")]
    [InlineData("Windows", "Windows64")]
    [InlineData("Windows64", "Windows64")]
    [InlineData("MacOS", "MacOSPlayer")]
    [InlineData("Linux64", "LinuxPlayer")]
    [InlineData("PS4", "PS4")]
    [InlineData("Switch", "Switch")]
    [InlineData("XboxOne", "XboxOne")]
    [InlineData("XboxOneGdk", "XboxOneGdk")]
    [InlineData("XboxSeries", "XboxSeries")]
    [InlineData("XboxScarlett", "XboxSeries")]
    [InlineData("OpenHarmony", "OpenHarmony")]
    public void Every_build_target_maps_to_its_platform_folder(string buildTarget, string folder) =>
        Assert.Equal(folder, HotUpdatePaths.GetPlatformFolderForBuildTarget(buildTarget));

    /// <summary>
    /// Names are matched exactly. Case counts, and surrounding spaces are not trimmed, unlike in
    /// NormalizeRelativePath.
    /// </summary>
    [Theory]
    [InlineData("android")]
    [InlineData(" Android")]
    [InlineData("Android ")]
    [InlineData("Desktop")]
    public void An_unknown_build_target_is_unsupported(string buildTarget)
    {
        var failure = Assert.Throws<NotSupportedException>(() => HotUpdatePaths.GetPlatformFolderForBuildTarget(buildTarget));
        // The message quotes the name untrimmed, so a stray space that caused the failure stays
        // visible.
        Assert.Equal("Unsupported hot-update BuildTarget: " + buildTarget, failure.Message);
    }

    /// <summary>
    /// Blank input is told apart from an unknown name: it fails as an argument error, not as
    /// NotSupportedException.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" \t")]
    public void A_blank_build_target_is_an_argument_failure(string? buildTarget) =>
        ExpectFailure.Argument(() => HotUpdatePaths.GetPlatformFolderForBuildTarget(buildTarget), "buildTarget", "BuildTarget name is empty.");

    /// <summary>
    /// The two arguments are not interchangeable. The first is a folder name and the second a build
    /// target, which is mapped before the comparison: target "Windows" becomes "Windows64", so it
    /// fits platform "Windows64" but not platform "Windows". Blank or unknown names give false
    /// here, where the mapping itself would throw.
    /// </summary>
    [Theory]
    [InlineData("Android", "Android", true)]
    [InlineData("Windows64", "Windows", true)]
    [InlineData("XboxSeries", "XboxScarlett", true)]
    [InlineData("android", "Android", false)]
    [InlineData("Windows", "Windows", false)]
    [InlineData("Android", "android", false)]
    [InlineData("Android", "Desktop", false)]
    [InlineData("", "Android", false)]
    [InlineData(" ", "Android", false)]
    [InlineData(null, "Android", false)]
    [InlineData("Android", null, false)]
    [InlineData("Android", "  ", false)]
    public void IsBuildTargetCompatible_answers_without_failing(string? platform, string? buildTarget, bool expected) =>
        Assert.Equal(expected, HotUpdatePaths.IsBuildTargetCompatible(platform, buildTarget));

    /// <summary>
    /// The extension is compared without case and needs at least one character before it, so
    /// "..dll" passes and ".dll" does not. A space inside the name is allowed, but one at either
    /// end is refused.
    /// </summary>
    [Theory]
    [InlineData("Game.Logic.dll", true)]
    [InlineData("GAME.DLL", true)]
    [InlineData("..dll", true)]
    [InlineData("My Game.dll", true)]
    [InlineData(".dll", false)]
    [InlineData("Game.dll ", false)]
    [InlineData(" Game.dll", false)]
    [InlineData("Game.exe", false)]
    [InlineData("Game.dll.bytes", false)]
    [InlineData("Sub/Game.dll", false)]
    [InlineData("Sub\\Game.dll", false)]
    [InlineData("Game?.dll", false)]
    [InlineData("Ga<me.dll", false)]
    [InlineData("Ga>me.dll", false)]
    [InlineData("C:Game.dll", false)]
    [InlineData("Ga\"me.dll", false)]
    [InlineData("Ga|me.dll", false)]
    [InlineData("Ga*me.dll", false)]
    [InlineData("Ga\tme.dll", false)]
    [InlineData("Ga\u0000me.dll", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    public void IsSafeAssemblyFileName_answers_without_failing(string? name, bool expected) =>
        Assert.Equal(expected, HotUpdatePaths.IsSafeAssemblyFileName(name));

    [Fact]
    public void The_unsafe_character_table_is_fixed_and_read_only()
    {
        // The comparison is ordered, so adding, dropping or moving a character fails here. Control
        // characters are not in the table, yet the tab and NUL names above are refused, so they
        // need a check of their own.
        Assert.Equal(['<', '>', ':', '"', '/', '\\', '|', '?', '*'], HotUpdatePaths.UnsafeAssemblyNameCharacters);
        Assert.True(((ICollection<char>)HotUpdatePaths.UnsafeAssemblyNameCharacters).IsReadOnly);
    }

    /// <summary>
    /// Trimming touches the ends of the whole path and not the single segments, which is why the
    /// middle segment of "a/ /b" survives. Three dots are an ordinary name; the special segments
    /// are "." and "..".
    /// </summary>
    [Theory]
    [InlineData("Dlls\\AOTMetadata.json", "Dlls/AOTMetadata.json")]
    [InlineData(" Android/Main.bundle ", "Android/Main.bundle")]
    [InlineData("Android\\Dlls/x.bytes", "Android/Dlls/x.bytes")]
    [InlineData("a/ /b", "a/ /b")]
    [InlineData("Android", "Android")]
    [InlineData("a/.../b", "a/.../b")]
    public void NormalizeRelativePath_turns_backslashes_and_trims(string path, string expected) =>
        Assert.Equal(expected, HotUpdatePaths.NormalizeRelativePath(path));

    /// <summary>
    /// The leading separator is tested after trimming, so "  /Android" counts as rooted.
    /// "C:/Android" has no leading separator and falls under the invalid path message instead. A
    /// trailing slash fails because it leaves an empty last segment.
    /// </summary>
    [Theory]
    [InlineData("/Android/manifest.json", "Hot-update path must be relative: ")]
    [InlineData("\\Android\\manifest.json", "Hot-update path must be relative: ")]
    [InlineData("  /Android", "Hot-update path must be relative: ")]
    [InlineData("Android//manifest.json", "Invalid hot-update path: ")]
    [InlineData("Android/", "Invalid hot-update path: ")]
    [InlineData("./Android", "Invalid hot-update path: ")]
    [InlineData("Android/../x", "Invalid hot-update path: ")]
    [InlineData(" Android\\..\\x ", "Invalid hot-update path: ")]
    [InlineData("Android/.", "Invalid hot-update path: ")]
    [InlineData("Android/a:b", "Invalid hot-update path: ")]
    [InlineData("C:/Android", "Invalid hot-update path: ")]
    [InlineData("Android/a\u0000b", "Invalid hot-update path: ")]
    public void NormalizeRelativePath_quotes_the_path_as_passed(string path, string prefix) =>
        ExpectFailure.InvalidData(() => HotUpdatePaths.NormalizeRelativePath(path), prefix + path);

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" \t ")]
    public void NormalizeRelativePath_of_a_blank_path_is_an_argument_failure(string? path) =>
        ExpectFailure.Argument(() => HotUpdatePaths.NormalizeRelativePath(path), "relativePath", "Hot-update path is empty.");

    /// <summary>
    /// Separators at the end of the root must not change the result, so one expected path serves
    /// all three suffixes. It is built from InstallRoot without a suffix.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/")]
    [InlineData("//")]
    public void GetSafeFilePath_resolves_below_the_root_whatever_its_trailing_separators(string rootSuffix)
    {
        var root = HotUpdatePaths.InstallRoot + rootSuffix;
        var expected = Path.Combine(HotUpdatePaths.InstallRoot, "Android", "Dlls", "System.Platform.dll.bytes");
        Assert.Equal(expected, HotUpdatePaths.GetSafeFilePath(root, "Android/Dlls/System.Platform.dll.bytes"));
        // The same file spelled with backslashes and outer spaces must resolve to the same path,
        // which shows that the relative part is normalised before it is joined to the root.
        Assert.Equal(expected, HotUpdatePaths.GetSafeFilePath(root, " Android\\Dlls\\System.Platform.dll.bytes "));
    }

    /// <summary>
    /// "Android/../../x" would climb one level above the root, but the expected message is the
    /// normaliser's and not the escape guard's, so the segments are refused before anything is
    /// resolved.
    /// </summary>
    [Fact]
    public void GetSafeFilePath_refuses_dot_segments_before_any_escape_test() =>
        ExpectFailure.InvalidData(
            () => HotUpdatePaths.GetSafeFilePath(HotUpdatePaths.InstallRoot, "Android/../../x"),
            "Invalid hot-update path: Android/../../x");

    [Fact]
    public void GetSafeFilePath_refuses_a_blank_root() =>
        Assert.Throws<ArgumentException>("root", () => HotUpdatePaths.GetSafeFilePath(" ", "Android/x"));

    /// <summary>
    /// The guard is called directly because the normaliser already stops dot segments, so
    /// GetSafeFilePath would not reach it with such input.
    /// </summary>
    [Fact]
    public void The_escape_guard_refuses_a_candidate_outside_the_root()
    {
        var root = Path.Combine(folders.Root, "HotUpdate") + Path.DirectorySeparatorChar;

        // A sibling whose name starts like the root must not pass: the prefix ends with a separator.
        ExpectFailure.InvalidData(
            () => HotUpdatePaths.EnsureBelowRoot(root, Path.Combine(folders.Root, "HotUpdateTemp", "x"), "Android\\x"),
            "Hot-update path escapes root: Android\\x");
        // The root folder itself is refused as well: without its final separator it does not start
        // with the root prefix.
        ExpectFailure.InvalidData(
            () => HotUpdatePaths.EnsureBelowRoot(root, Path.Combine(folders.Root, "HotUpdate"), "x"),
            "Hot-update path escapes root: x");

        // The prefix is compared without case, so "hotupdate" is accepted below "HotUpdate". The
        // candidate comes back as it was spelled, not rewritten to the root's case.
        var inside = Path.Combine(folders.Root, "hotupdate", "x");
        Assert.Equal(inside, HotUpdatePaths.EnsureBelowRoot(root, inside, "x"));
    }

    [Fact]
    public void Platform_paths_are_built_from_the_normalised_platform()
    {
        Assert.Equal("Android", HotUpdatePaths.GetPlatformRootRelativePath(" Android "));
        Assert.Equal("Android/Dlls/AOTMetadata.json", HotUpdatePaths.GetPlatformFileRelativePath("Android", "Dlls/AOTMetadata.json"));
        // The file part is joined first and trimmed afterwards: "Android/ x " loses its last
        // space, while the space after the slash is now inside the path and stays.
        Assert.Equal("Android/ x", HotUpdatePaths.GetPlatformFileRelativePath("Android", " x "));
        Assert.Equal("Android/manifest.json", HotUpdatePaths.GetManifestRelativePath("Android"));
    }

    [Fact]
    public void GetPlatformFileRelativePath_quotes_the_joined_text()
    {
        // An empty file name leaves "Android/", whose last segment is empty.
        ExpectFailure.InvalidData(() => HotUpdatePaths.GetPlatformFileRelativePath("Android", ""), "Invalid hot-update path: Android/");
        ExpectFailure.InvalidData(() => HotUpdatePaths.GetPlatformFileRelativePath("Android", "../x"), "Invalid hot-update path: Android/../x");
        // The platform is normalised before the join. Joined first, the text would be "/x" and
        // would fail as a path that is not relative.
        ExpectFailure.Argument(() => HotUpdatePaths.GetPlatformFileRelativePath("", "x"), "relativePath", "Hot-update path is empty.");
    }

    [Fact]
    public void The_roots_lie_in_the_persistent_data_folder_and_follow_it()
    {
        Assert.Equal(Path.Combine(folders.DataPath, "HotUpdate"), HotUpdatePaths.InstallRoot);
        Assert.Equal(Path.Combine(folders.DataPath, "HotUpdateTemp"), HotUpdatePaths.StagingRoot);
        Assert.Equal(Path.Combine(folders.DataPath, "HotUpdateState"), HotUpdatePaths.StateRoot);
        Assert.Equal(Path.Combine(folders.DataPath, "HotUpdateState", "pending-install.json"), HotUpdatePaths.PendingInstallPath);
        Assert.Equal(Path.Combine(folders.DataPath, "HotUpdateState", "pending-install.tmp"), HotUpdatePaths.PendingInstallTemporaryPath);
        Assert.Equal("Android", HotUpdatePaths.CurrentPlatformFolder);

        var moved = Path.Combine(folders.Root, "elsewhere");
        Vellmark.Engine.Folders.EngineFolders.DataDirectoryOverride = moved;
        Assert.Equal(Path.Combine(moved, "HotUpdate"), HotUpdatePaths.InstallRoot);
    }

    [Fact]
    public void GetInstalledPlatformFilePath_resolves_below_the_install_root()
    {
        Assert.Equal(
            Path.Combine(folders.DataPath, "HotUpdate", "Android", "Dlls", "AOTMetadata.json"),
            HotUpdatePaths.GetInstalledPlatformFilePath("Dlls\\AOTMetadata.json"));
        // The platform folder is put in front before the check, so the message shows
        // "Android/../x" and not the "../x" that was passed.
        ExpectFailure.InvalidData(() => HotUpdatePaths.GetInstalledPlatformFilePath("../x"), "Invalid hot-update path: Android/../x");
    }

    [Fact]
    public void GetPackagedPlatformFilePath_gives_a_file_uri_for_a_folder()
    {
        Vellmark.Engine.Folders.EngineFolders.AssetsDirectoryOverride = folders.AssetsPath + "//";
        var expected = new Uri(Path.Combine(folders.AssetsPath, "Android", "Dlls", "AOTMetadata.json")).AbsoluteUri;

        var uri = HotUpdatePaths.GetPackagedPlatformFilePath("Dlls/AOTMetadata.json");

        Assert.Equal(expected, uri);
        Assert.StartsWith("file:///", uri, StringComparison.Ordinal);
    }

    [Fact]
    public void GetPackagedPlatformFilePath_keeps_an_archive_uri()
    {
        Vellmark.Engine.Folders.EngineFolders.AssetsDirectoryOverride = "jar:file:///data/app/base.apk!/assets/";
        Assert.Equal(
            "jar:file:///data/app/base.apk!/assets/Android/manifest.json",
            HotUpdatePaths.GetPackagedPlatformFilePath("manifest.json"));
    }

    [Fact]
    public void GetLoaderUri_turns_a_rooted_path_into_a_file_uri()
    {
        // The name holds characters with a meaning in URIs: an unescaped "#" would start a
        // fragment, and "%" could start an escape. The ".." segment is folded, so "files" is
        // missing from the expected path.
        var rooted = Path.Combine(folders.Root, "files", "..", "x #1%.json");
        var uri = HotUpdatePaths.GetLoaderUri(rooted);

        Assert.StartsWith("file://", uri, StringComparison.Ordinal);
        Assert.Equal(Path.Combine(folders.Root, "x #1%.json"), new Uri(uri).LocalPath);
        // On Windows a path such as "/data/app" has no drive, so the fixed URI text holds just on
        // other systems.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal("file:///data/app/files/x.json", HotUpdatePaths.GetLoaderUri("/data/app/files/x.json"));
        }
    }

    // The URI parser would read these names as escapes ("%2e%2e" as "..", folded away), naming
    // another file, here one outside "files"; the loader must get the file that was passed.
    [Theory]
    [InlineData("%2e%2e")]
    [InlineData("%41.json")]
    [InlineData("a%2Fb")]
    public void GetLoaderUri_names_exactly_the_rooted_file_even_when_its_names_look_escaped(string name)
    {
        var rooted = Path.Combine(folders.Root, "files", name, "x.json");

        // LocalPath undoes one level of escaping. The names survive if their percent sign was
        // itself escaped: "%41.json" has to travel as "%2541.json", or it would come back as
        // "A.json".
        Assert.Equal(rooted, new Uri(HotUpdatePaths.GetLoaderUri(rooted)).LocalPath);
    }

    /// <summary>
    /// The result is compared as text, so an absolute URI must not be parsed and written out again
    /// in another form.
    /// </summary>
    [Theory]
    [InlineData("jar:file:///data/app/base.apk!/assets/Android/manifest.json")]
    [InlineData("file:///data/app/files/x.json")]
    [InlineData("https://cdn.example.com/Android/manifest.json")]
    public void GetLoaderUri_returns_an_absolute_uri_unchanged(string uri) => Assert.Equal(uri, HotUpdatePaths.GetLoaderUri(uri));

    [Fact]
    public void GetLoaderUri_refuses_a_relative_or_blank_path()
    {
        ExpectFailure.InvalidData(
            () => HotUpdatePaths.GetLoaderUri("Android/manifest.json"),
            "Hot-update request path must be an absolute file path or URI: Android/manifest.json");
        ExpectFailure.Argument(() => HotUpdatePaths.GetLoaderUri(" "), "path", "Hot-update request path is empty.");
    }

    /// <summary>
    /// The Windows64 test ignores case, but the platform keeps its spelling in the result. The
    /// quality folder is left out there, so null is accepted for it. Elsewhere it may hold several
    /// segments, as "High\Sub" does.
    /// </summary>
    [Theory]
    [InlineData("Android", "High", "ui.bundle", "Android/High/ui.bundle")]
    [InlineData("windows64", "High", "ui.bundle", "windows64/ui.bundle")]
    [InlineData("Windows64", null, "ui.bundle", "Windows64/ui.bundle")]
    [InlineData("Android", "High\\Sub", "ui.bundle", "Android/High/Sub/ui.bundle")]
    public void GetBundleRelativePath_drops_the_quality_folder_only_on_windows(string platform, string? quality, string bundle, string expected) =>
        Assert.Equal(expected, HotUpdatePaths.GetBundleRelativePath(platform, quality, bundle));

    [Fact]
    public void GetBundleRelativePath_fails_with_the_normaliser_messages()
    {
        // An empty quality is still joined between its slashes, giving an empty segment. A null
        // platform counts as empty text, so the next path begins with a slash and fails as not
        // relative.
        ExpectFailure.InvalidData(() => HotUpdatePaths.GetBundleRelativePath("Android", "", "ui.bundle"), "Invalid hot-update path: Android//ui.bundle");
        ExpectFailure.InvalidData(() => HotUpdatePaths.GetBundleRelativePath(null, "High", "ui.bundle"), "Hot-update path must be relative: /High/ui.bundle");
    }

    [Fact]
    public void Bundle_paths_resolve_below_their_folders()
    {
        Vellmark.Engine.Folders.EngineFolders.AssetsDirectoryOverride = folders.AssetsPath + "/";
        Assert.Equal(
            Path.Combine(folders.DataPath, "HotUpdate", "Android", "High", "ui.bundle"),
            HotUpdatePaths.GetInstalledBundlePath("Android", "High", "ui.bundle"));
        Assert.Equal(folders.AssetsPath + "/Android/High/ui.bundle", HotUpdatePaths.GetPackagedBundlePath("Android", "High", "ui.bundle"));
    }
}
