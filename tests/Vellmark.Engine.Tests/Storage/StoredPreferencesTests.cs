using System.Text;
using Vellmark.Engine.Folders;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Preferences;
using Vellmark.Engine.Tests.Presentation;
using Vellmark.Engine.Tests.Support;

namespace Vellmark.Engine.Tests.Storage;

[Collection(EngineCollection.Name)]
public sealed class StoredPreferencesTests : EngineTestBase, IDisposable
{
    private readonly TemporaryFolder _folder = new();

    public StoredPreferencesTests()
    {
        EngineFolders.DataDirectoryOverride = System.IO.Path.Combine(_folder.Path, "data");
        StoredPreferences.Reload();
    }

    private string FilePath => System.IO.Path.Combine(_folder.Path, "data", StoredPreferences.FileName);

    void IDisposable.Dispose()
    {
        StoredPreferences.Reload();
        EngineFolders.DataDirectoryOverride = null;
        _folder.Dispose();
        Dispose();
    }

    [Fact]
    public void A_link_in_the_temporary_files_place_is_replaced_not_written_through()
    {
        var sentinel = System.IO.Path.Combine(_folder.Path, "victim.txt");
        File.WriteAllText(sentinel, "must survive");
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(FilePath)!);
        File.CreateSymbolicLink(FilePath + ".tmp", sentinel);

        StoredPreferences.SetInt("volume", 3);
        StoredPreferences.Save();

        Assert.Equal("must survive", File.ReadAllText(sentinel));
        Assert.False(File.Exists(FilePath + ".tmp") || new FileInfo(FilePath + ".tmp").LinkTarget is not null);
        StoredPreferences.Reload();
        Assert.Equal(3, StoredPreferences.GetInt("volume"));
    }

    [Fact]
    public void A_preferences_file_that_is_a_link_or_a_device_reads_as_empty_with_a_warning()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(FilePath)!);
        File.CreateSymbolicLink(FilePath, "/dev/zero");
        var warnings = new List<string>();
        void Collect(EngineLogEntry entry) => warnings.Add(entry.Message);
        EngineLog.MessageLogged += Collect;
        try
        {
            Assert.False(StoredPreferences.HasKey("volume"));
        }
        finally
        {
            EngineLog.MessageLogged -= Collect;
        }

        Assert.Contains(warnings, w => w.Contains("could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void Saved_values_survive_a_reload_and_unsaved_ones_do_not()
    {
        Assert.False(StoredPreferences.HasKey("volume"));
        Assert.Equal(7, StoredPreferences.GetInt("volume", 7));

        StoredPreferences.SetInt("volume", 3);
        StoredPreferences.SetInt("Volume", -2);
        Assert.True(StoredPreferences.HasKey("volume"));
        StoredPreferences.Save(); // creates the missing data folder
        StoredPreferences.SetInt("unsaved", 1);
        StoredPreferences.Reload();

        Assert.Equal(3, StoredPreferences.GetInt("volume"));
        Assert.Equal(-2, StoredPreferences.GetInt("Volume"));
        Assert.False(StoredPreferences.HasKey("unsaved"));
        Assert.Equal(["preferences.json", "preferences.json.lock"], Directory.GetFiles(System.IO.Path.GetDirectoryName(FilePath)!).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_failed_save_raises_an_io_failure_and_leaves_the_old_file_whole()
    {
        StoredPreferences.SetInt("level", 1);
        StoredPreferences.Save();
        var before = File.ReadAllBytes(FilePath);
        // A folder where the temporary file must go makes the write fail before the rename.
        Directory.CreateDirectory(FilePath + ".tmp");

        StoredPreferences.SetInt("level", 2);
        var failure = Assert.Throws<IOException>(StoredPreferences.Save);

        Assert.Contains(FilePath, failure.Message, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Equal(2, StoredPreferences.GetInt("level"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"level\": 1")]
    [InlineData("[1, 2]")]
    [InlineData("{\"level\": \"high\"}")]
    [InlineData("{\"level\": 1.5}")]
    [InlineData("{\"level\": 4294967296}")]
    [InlineData("{\"\": 1}")]
    public void A_damaged_file_reads_as_empty_with_a_warning_and_is_kept_aside(string content)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content, Encoding.UTF8);
        var original = File.ReadAllBytes(FilePath);

        Assert.False(StoredPreferences.HasKey("level"));

        var warning = Assert.Single(Log.Entries, e => e.Level == EngineLogLevel.Warning);
        Assert.Contains("damaged", warning.Message, StringComparison.Ordinal);
        Assert.Equal(original, File.ReadAllBytes(FilePath + StoredPreferences.DamagedSuffix));

        StoredPreferences.SetInt("level", 5);
        StoredPreferences.Save();
        StoredPreferences.Reload();
        Assert.Equal(5, StoredPreferences.GetInt("level"));
        Assert.Single(Log.Entries, e => e.Level == EngineLogLevel.Warning);
    }

    [Fact]
    public void The_store_follows_the_persistent_data_folder()
    {
        StoredPreferences.SetInt("where", 1);
        StoredPreferences.Save();

        EngineFolders.DataDirectoryOverride = System.IO.Path.Combine(_folder.Path, "other");
        Assert.False(StoredPreferences.HasKey("where"));

        EngineFolders.DataDirectoryOverride = System.IO.Path.Combine(_folder.Path, "data");
        Assert.Equal(1, StoredPreferences.GetInt("where"));
    }

    [Fact]
    public void A_new_host_reads_the_file_afresh_and_drops_unsaved_values()
    {
        StoredPreferences.SetInt("saved", 1);
        StoredPreferences.Save();
        StoredPreferences.SetInt("unsaved", 2);

        using var next = new EngineHost(new Platform.HeadlessBackend(), new FakeClock());

        Assert.Equal((1, false), (StoredPreferences.GetInt("saved"), StoredPreferences.HasKey("unsaved")));
    }

    [Fact]
    public void Keys_must_not_be_empty()
    {
        Assert.Equal("key", Assert.Throws<ArgumentException>(() => StoredPreferences.HasKey("")).ParamName);
        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => StoredPreferences.SetInt(null!, 1)).ParamName);
        Assert.Equal("key", Assert.Throws<ArgumentException>(() => StoredPreferences.GetInt("")).ParamName);
    }
}
