using System.Collections;
using System.Runtime.ExceptionServices;
using Vellmark.Engine.Logging;

/// <summary>
/// Reads many startup files with a bounded number of reads in flight. Reads start in the order
/// of the paths; between passes the batch waits until one of its reads has finished (the engine
/// resumes it then, between frames too, not a frame later), harvests every finished read and
/// releases it before new ones start. A batch that does not succeed leaves no read alive and its
/// destination empty.
/// </summary>
internal static partial class StartupFileBatch
{
    /// <summary>
    /// A routine that reads every path of <paramref name="paths"/> into <paramref name="destination"/>,
    /// at most <paramref name="concurrency"/> at a time. Nothing happens until its first step. The
    /// list is not copied: it must not change while the routine runs.
    /// </summary>
    /// <param name="paths">Platform-relative paths, each listed once.</param>
    /// <param name="concurrency">The most reads alive at any time; at least 1.</param>
    /// <param name="start">Starts the read of one path.</param>
    /// <param name="destination">Receives each file's bytes under its path; cleared when the batch does not succeed.</param>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="concurrency"/> is 0 or less (before anything is touched).</exception>
    /// <exception cref="InvalidDataException">A path repeats or is already in <paramref name="destination"/>, or a file is empty.</exception>
    public static IEnumerator Read(
        IReadOnlyList<string> paths,
        int concurrency,
        Func<string, IRequest> start,
        IDictionary<string, byte[]> destination)
    {
        // These checks come before the final step is armed: a refused call disposes nothing and
        // leaves the destination as it was.
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(destination);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(concurrency);

        var pending = new Dictionary<string, IRequest>(concurrency, StringComparer.Ordinal);
        var completed = new List<string>(concurrency);
        var succeeded = false;
        var next = 0;
        var waitForAny = new AnyFinished(pending);

        // False while a pass runs, so the final step can tell a failure on its way out from an
        // abandoned wait.
        var atRest = false;
        try
        {
            while (true)
            {
                atRest = false;
                if (next >= paths.Count && pending.Count == 0)
                {
                    succeeded = true;
                    atRest = true;
                    yield break;
                }

                completed.Clear();
                foreach (var (path, request) in pending)
                {
                    if (!request.IsDone)
                    {
                        continue;
                    }

                    var bytes = request.TakeBytes();
                    if (bytes is null || bytes.Length == 0)
                    {
                        throw new InvalidDataException("Empty startup file: " + path);
                    }

                    destination[path] = bytes;
                    completed.Add(path);
                }

                foreach (var path in completed)
                {
                    pending.Remove(path, out var request);
                    request!.Dispose();
                }

                while (next < paths.Count && pending.Count < concurrency)
                {
                    var path = paths[next];
                    next++;
                    if (pending.ContainsKey(path) || destination.ContainsKey(path))
                    {
                        throw new InvalidDataException("Duplicate startup file: " + path);
                    }

                    pending.Add(path, start(path) ?? throw new InvalidOperationException("No read was started for the startup file " + path + "."));
                }

                if (pending.Count > 0)
                {
                    atRest = true;
                    yield return waitForAny;
                }
            }
        }
        finally
        {
            Finish(pending, destination, succeeded, failing: !atRest);
        }
    }

    /// <summary>
    /// Releases every read still alive and, unless the batch succeeded, empties the destination.
    /// A failed release does not stop the others; the first one is raised afterwards, unless the
    /// batch is already failing, whose own failure must reach the caller (the release failure is
    /// logged then).
    /// </summary>
    private static void Finish(Dictionary<string, IRequest> pending, IDictionary<string, byte[]> destination, bool succeeded, bool failing)
    {
        Exception? firstFailure = null;
        foreach (var request in pending.Values)
        {
            try
            {
                request.Dispose();
            }
            catch (Exception ex)
            {
                firstFailure ??= ex;
            }
        }

        pending.Clear();
        if (!succeeded)
        {
            destination.Clear();
        }

        if (firstFailure is null)
        {
            return;
        }

        if (failing)
        {
            EngineLog.Exception(firstFailure);
            return;
        }

        ExceptionDispatchInfo.Throw(firstFailure);
    }
}
