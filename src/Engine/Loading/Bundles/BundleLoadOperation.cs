using Vellmark.Engine.Logging;
using Vellmark.Engine.Routines;

namespace Vellmark.Engine.Loading.Bundles;

/// <summary>
/// Loading a bundle file on the thread pool. When <see cref="IsDone"/> turns true the bundle is
/// registered and in <see cref="Bundle"/>, or <see cref="Bundle"/> is null and
/// <see cref="Fault"/> says why (the reason is also written to the engine log as an error).
/// </summary>
public sealed class BundleLoadOperation : IPendingOperation
{
    private readonly BundleSet _bundles;
    private readonly CompletionSignal _signal;
    private volatile bool _isDone;

    private BundleLoadOperation(string path, BundleSet bundles)
    {
        Path = path;
        _bundles = bundles;
        _signal = EngineParts.Current.Completions;
    }

    /// <summary>The file being loaded, or the source named for a bundle loaded from memory.</summary>
    public string Path { get; }

    /// <inheritdoc />
    public bool IsDone => _isDone;

    /// <summary>The loaded bundle; null until done, and when the file could not be loaded as one.</summary>
    public ContentBundle? Bundle { get; private set; }

    /// <summary>Why no bundle was loaded; null on success.</summary>
    public Exception? Fault { get; private set; }

    /// <summary>Finishes when the work behind it has (tests).</summary>
    internal Task Completion { get; private set; } = Task.CompletedTask;

    /// <summary>Starts the load; the bundle joins <paramref name="bundles"/> (those of the host that asked for it).</summary>
    internal static BundleLoadOperation Start(string path, BundleSet bundles)
    {
        var operation = new BundleLoadOperation(path, bundles);
        operation.Completion = Task.Run(() => operation.Load(() => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read)));
        return operation;
    }

    /// <summary>Starts the load of a bundle already in memory; <paramref name="source"/> names it in messages.</summary>
    internal static BundleLoadOperation Start(byte[] bytes, string source, BundleSet bundles)
    {
        var operation = new BundleLoadOperation(source, bundles);
        operation.Completion = Task.Run(() => operation.Load(() => new MemoryStream(bytes, writable: false)));
        return operation;
    }

    private void Load(Func<Stream> open)
    {
        try
        {
            using var stream = open();
            var bundle = ContentBundle.Read(stream, Path, BundleLimits.Default);
            _bundles.Register(bundle);
            Bundle = bundle;
        }
        catch (Exception ex)
        {
            // Whatever went wrong, the operation ends: an unreadable bundle is an answer, not a crash.
            Fault = ex;
            EngineLog.Error("Failed to load bundle: " + ex.Message);
        }
        finally
        {
            _isDone = true;
            _signal.Notify();
        }
    }
}
