using System.IO.Compression;
using Vellmark.Engine.Loading.Bundles;
using Vellmark.Engine.Routines;

namespace Vellmark.Engine.Loading.Files;

/// <summary>
/// An asynchronous read of one file, addressed by a <c>file://</c> URI or by a
/// <c>jar:file://ARCHIVE!/ENTRY</c> URI (an entry of a zip archive, as packaged assets are on a
/// phone). <see cref="Send"/> starts the read on the thread pool; when <see cref="IsDone"/> turns
/// true, <see cref="Succeeded"/> tells whether <see cref="Bytes"/> (or, for a bundle request,
/// <see cref="Bundle"/>) holds the result, and <see cref="Error"/> says why not. A bad URI or a
/// failed read is a failed request, never an exception. Properties may be read from any thread.
/// </summary>
public sealed class FileRequest : IPendingOperation, IDisposable
{
    private readonly Lock _gate = new();
    private readonly bool _readsBundle;

    // A bundle joins the bundles of the host that asked for it, whichever thread reads it.
    private readonly BundleSet? _bundles;

    // Woken when the read finishes, so a routine waiting on it resumes between frames.
    private readonly CompletionSignal _signal;
    private CancellationTokenSource? _cancellation;
    private Task _completion = Task.CompletedTask;
    private bool _sent;
    private bool _disposed;
    private volatile bool _isDone;
    private byte[]? _bytes;
    private ContentBundle? _bundle;

    private FileRequest(string url, bool readsBundle)
    {
        Url = url;
        _readsBundle = readsBundle;
        _bundles = readsBundle ? EngineParts.Current.Bundles : null;
        _signal = EngineParts.Current.Completions;
    }

    /// <summary>The URI this request reads.</summary>
    public string Url { get; }

    /// <summary>Whether the read has finished, successfully or not. Set after every other result.</summary>
    public bool IsDone => _isDone;

    /// <summary>Whether the read finished and produced its result.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>Why the read failed, such as "File not found: /path"; null while running and on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The file's bytes after a successful read (the array itself, not a copy); null for a bundle request and after disposal.</summary>
    public byte[]? Bytes => _bytes;

    /// <summary>For a bundle request: the loaded and registered bundle after a successful read.</summary>
    public ContentBundle? Bundle => _bundle;

    /// <summary>Finishes when the work behind the request has, whether it succeeded, failed or was abandoned (tests).</summary>
    internal Task Completion => _completion;

    /// <summary>A request for the bytes at <paramref name="uri"/>; nothing is read until <see cref="Send"/>.</summary>
    public static FileRequest Get(string uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        return new FileRequest(uri, readsBundle: false);
    }

    /// <summary>A request that reads the bundle at <paramref name="uri"/> and loads it (see <see cref="ContentBundle"/>).</summary>
    public static FileRequest GetBundle(string uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        return new FileRequest(uri, readsBundle: true);
    }

    /// <summary>Starts the read (a second call does nothing) and returns this request to wait on.</summary>
    public IPendingOperation Send()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_sent)
            {
                _sent = true;
                _cancellation = new CancellationTokenSource();
                var token = _cancellation.Token;
                _completion = Task.Run(() => RunAsync(token));
            }
        }

        return this;
    }

    /// <summary>
    /// Releases the request: a read still running is cancelled and its result dropped, and the
    /// bytes are let go. Safe at any time, and more than once.
    /// </summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            // A disposed source's token still reads as cancelled, so the read still running
            // sees the cancellation; the read's own end never touches the source.
            _disposed = true;
            _cancellation?.Cancel();
            _cancellation?.Dispose();
            _cancellation = null;
            _bytes = null;
            _bundle = null;
        }
    }

    private async Task RunAsync(CancellationToken token)
    {
        byte[]? bytes = null;
        ContentBundle? bundle = null;
        string? error;
        try
        {
            (bytes, error) = await ReadAsync(token).ConfigureAwait(false);
            if (bytes is not null && _readsBundle)
            {
                using var archive = new MemoryStream(bytes, writable: false);
                bundle = ContentBundle.Read(archive, Url, BundleLimits.Default, token);
                bytes = null;
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            error = "Request was disposed before it finished: " + Url;
        }
        catch (Exception ex)
        {
            error = ex.Message;
        }

        Finish(bytes, bundle, error);
    }

    private async Task<(byte[]? Bytes, string? Error)> ReadAsync(CancellationToken token)
    {
        if (!LoaderAddress.TryParse(Url, out var address, out var invalid))
        {
            return (null, invalid);
        }

        try
        {
            return address.EntryName is null
                ? (await File.ReadAllBytesAsync(address.FilePath, token).ConfigureAwait(false), null)
                : ReadArchiveEntry(address.FilePath, address.EntryName, token);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return (null, "File not found: " + address.FilePath);
        }
    }

    private static (byte[]? Bytes, string? Error) ReadArchiveEntry(string archivePath, string entryName, CancellationToken token)
    {
        using var file = new FileStream(archivePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        ZipArchive archive;
        try
        {
            archive = new ZipArchive(file, ZipArchiveMode.Read);
        }
        catch (InvalidDataException ex)
        {
            return (null, $"Not a readable archive: {archivePath}: {ex.Message}");
        }

        using (archive)
        {
            var entry = archive.GetEntry(entryName);
            return entry is null
                ? (null, "Archive entry not found: " + entryName)
                : (ZipEntryReader.Read(entry, Array.MaxLength, $"Archive entry '{entryName}' of {archivePath}", token), null);
        }
    }

    private void Finish(byte[]? bytes, ContentBundle? bundle, string? error)
    {
        lock (_gate)
        {
            // A request disposed meanwhile keeps nothing: its result is dropped here.
            if (!_disposed && error is null)
            {
                try
                {
                    if (bundle is not null)
                    {
                        _bundles!.Register(bundle);
                    }

                    _bytes = bytes;
                    _bundle = bundle;
                    Succeeded = true;
                }
                catch (InvalidDataException ex)
                {
                    error = ex.Message;
                }
            }
            else if (_disposed)
            {
                error ??= "Request was disposed before it finished: " + Url;
            }

            Error = error;
        }

        _isDone = true;
        _signal.Notify();
    }
}
