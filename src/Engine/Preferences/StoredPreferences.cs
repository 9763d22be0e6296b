using System.Text.Json;
using Vellmark.Engine.Folders;
using Vellmark.Engine.Logging;
using Vellmark.Storage;

namespace Vellmark.Engine.Preferences;

/// <summary>
/// Small integer settings that survive restarts, kept in <see cref="FileName"/> in the
/// persistent-data folder as one JSON object. Changes stay in memory until <see cref="Save"/>,
/// which replaces the file atomically (a flushed temporary file renamed over it), so a crash
/// leaves the old file or the new one, never half of one. A damaged file reads as empty, with a
/// warning in the engine log and a copy kept beside it, and is never a failure. Keys compare
/// exactly (ordinal). The store follows <see cref="EngineFolders.DataFolderPath"/>: when that
/// folder changes, the file there is read on the next call. What is held in memory belongs to
/// the current <see cref="EngineHost"/>: a new host reads the file afresh. Safe to call from any thread.
/// </summary>
public static class StoredPreferences
{
    /// <summary>The file name in the persistent-data folder.</summary>
    public const string FileName = "preferences.json";

    /// <summary>The suffix of the copy kept of a damaged file before it is replaced.</summary>
    public const string DamagedSuffix = ".damaged";

    /// <summary>The suffix of the lock file that saves from several processes take turns on.</summary>
    public const string LockSuffix = ".lock";

    private static readonly TimeSpan s_saveWait = TimeSpan.FromSeconds(5);

    /// <summary>The full path of the preferences file in the current persistent-data folder.</summary>
    public static string FilePath => Path.Combine(EngineFolders.DataFolderPath, FileName);

    private static PreferenceCache Cache => EngineParts.Current.Preferences;

    /// <summary>Whether a value is stored under <paramref name="key"/> (saved or not).</summary>
    /// <exception cref="ArgumentException"><paramref name="key"/> is null or empty.</exception>
    public static bool HasKey(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        var cache = Cache;
        lock (cache.Gate)
        {
            return Current(cache).ContainsKey(key);
        }
    }

    /// <summary>The value stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    /// <exception cref="ArgumentException"><paramref name="key"/> is null or empty.</exception>
    public static int GetInt(string key, int defaultValue = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        var cache = Cache;
        lock (cache.Gate)
        {
            return Current(cache).TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/> in memory; <see cref="Save"/> writes it.</summary>
    /// <exception cref="ArgumentException"><paramref name="key"/> is null or empty.</exception>
    public static void SetInt(string key, int value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        var cache = Cache;
        lock (cache.Gate)
        {
            Current(cache)[key] = value;
            cache.Unsaved = true;
        }
    }

    /// <summary>Writes every stored value to <see cref="FilePath"/>, creating the folder if need be.</summary>
    /// <exception cref="IOException">The file could not be written; the file on disk is left as it was.</exception>
    public static void Save()
    {
        var cache = Cache;
        lock (cache.Gate)
        {
            var values = Current(cache);
            var path = cache.LoadedFrom!;
            try
            {
                // The temporary file is created anew beside the file, never written through a link;
                // two clients saving at once take turns, so neither takes the other's temporary file.
                var folder = Path.GetDirectoryName(path)!;
                DurableFiles.CreateDirectory(folder);
                using var saving = DataFolderLock.TryAcquire(path + LockSuffix, exclusive: true, s_saveWait, EngineLog.Warning)
                    ?? throw new IOException("another program kept the preferences locked");
                DurableFiles.ReplaceFile(folder, path, Serialise(values));
                cache.Unsaved = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"Stored preferences could not be saved to '{path}': {ex.Message}", ex);
            }
        }
    }

    /// <summary>Drops what is held in memory, unsaved changes included; the next call reads the file again.</summary>
    public static void Reload()
    {
        var cache = Cache;
        lock (cache.Gate)
        {
            cache.LoadedFrom = null;
            cache.Values = new Dictionary<string, int>(StringComparer.Ordinal);
            cache.Unsaved = false;
        }
    }

    private static Dictionary<string, int> Current(PreferenceCache cache)
    {
        var path = FilePath;
        if (string.Equals(path, cache.LoadedFrom, StringComparison.Ordinal))
        {
            return cache.Values;
        }

        if (cache.Unsaved)
        {
            EngineLog.Warning($"Unsaved stored preferences for '{cache.LoadedFrom}' were dropped: the persistent-data folder changed to '{Path.GetDirectoryName(path)}'.");
        }

        cache.Values = Read(path);
        cache.LoadedFrom = path;
        cache.Unsaved = false;
        return cache.Values;
    }

    private static Dictionary<string, int> Read(string path)
    {
        byte[] bytes;
        try
        {
            // Only a regular file of bounded size: a FIFO or a device in its place cannot hang the read.
            bytes = ContainedFiles.ReadAllBytes(Path.GetDirectoryName(path)!, path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return new Dictionary<string, int>(StringComparer.Ordinal);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.Warning($"Stored preferences could not be read from '{path}' ({ex.Message}); they read as empty.");
            return new Dictionary<string, int>(StringComparer.Ordinal);
        }

        try
        {
            return Parse(bytes);
        }
        catch (InvalidDataException ex)
        {
            EngineLog.Warning($"Stored preferences in '{path}' are damaged ({ex.Message}); they read as empty. {KeepDamagedCopy(path)}");
            return new Dictionary<string, int>(StringComparer.Ordinal);
        }
    }

    private static Dictionary<string, int> Parse(byte[] bytes)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"not valid JSON: {ex.Message}", ex);
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"the file holds a JSON {document.RootElement.ValueKind} instead of an object");
            }

            var values = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out var value) || property.Name.Length == 0)
                {
                    throw new InvalidDataException($"the entry '{property.Name}' is not a 32-bit integer under a non-empty key");
                }

                values[property.Name] = value;
            }

            return values;
        }
    }

    private static byte[] Serialise(Dictionary<string, int> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values.OrderBy(pair => pair.Key, StringComparer.Ordinal))
            {
                writer.WriteNumber(key, value);
            }

            writer.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    // The next save replaces the damaged file; a copy keeps whatever it held for a person to look at.
    private static string KeepDamagedCopy(string path)
    {
        var copy = path + DamagedSuffix;
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            ContainedFiles.CopyAndFlush(folder, path, folder, copy);
            return $"A copy is kept as '{copy}'.";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"No copy could be kept ({ex.Message}).";
        }
    }
}
