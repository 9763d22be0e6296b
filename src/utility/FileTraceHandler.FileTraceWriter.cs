using System.Globalization;
using System.Reflection;
using System.Text;
using Vellmark.Storage;

namespace Vellmark.Utility;

public partial class FileTraceHandler
{
    /// <summary>Chooses the trace file's name, opens it under up to ten numbered names and writes its lines.</summary>
    public class FileTraceWriter
    {
        private const string UnknownApplicationName = "UnknownVmkApplication";
        private const int MaxOpenAttempts = 10;
        private const string DescriptionTimeFormat = "MM/dd/yyyy HH:mm:ss.ffff (K)";
        private const string LockFileEnding = ".lock";

        private StreamWriter? _streamWriter;
        private FileStream? _nameLock;
        private string _filePath = UnknownApplicationName;
        private string? _assemblyName;

        // Guards the stream against a close from another thread while a line is written.
        private readonly object _streamLock = new();
        private bool _closed;

        /// <summary>
        /// Opens "name" + n + ".txt" for the first n from 0 to 9 that can be taken: the file is
        /// opened without following a link, and an exclusive lock on the sidecar "name" + n +
        /// ".txt.lock" is taken before it is emptied, so a name that is a link, a special file,
        /// another client's open trace file or a file another program holds exclusively moves on
        /// to the next number. The file itself stays open to readers, in this process and others,
        /// which see every line written so far. An existing file that no one holds is truncated. The name is <paramref name="outputName"/> less any ".txt" ending,
        /// or by default the program's name with "_traceout" in the folder that the "tmp" or
        /// "temp" environment variable names.
        /// </summary>
        /// <returns>True when a file is open.</returns>
        public bool OpenFile(string? outputName)
        {
            MakeDefaultName();
            if (outputName is not null)
            {
                _filePath = outputName.EndsWith(".txt", StringComparison.OrdinalIgnoreCase)
                    ? outputName[..^4]
                    : outputName;
            }

            for (var attempt = 0; attempt < MaxOpenAttempts; attempt++)
            {
                var candidate = _filePath + attempt.ToString(CultureInfo.InvariantCulture) + ".txt";
                StreamWriter writer;
                FileStream nameLock;
                try
                {
                    if (NoFollowFiles.TryOpenForSharedWriting(candidate, candidate + LockFileEnding) is not var (stream, sidecar))
                    {
                        continue;
                    }

                    writer = new StreamWriter(stream, new UTF8Encoding(false)) { NewLine = "\r\n", AutoFlush = true };
                    nameLock = sidecar;
                }
                catch (Exception)
                {
                    continue;
                }

                lock (_streamLock)
                {
                    if (_closed)
                    {
                        writer.Dispose();
                        nameLock.Dispose();
                        return false;
                    }

                    _streamWriter = writer;
                    _nameLock = nameLock;
                    _filePath = Path.GetFullPath(candidate);
                    return true;
                }
            }

            VmkDebug.Error("Opening trace file failed after too many retries.");
            return false;
        }

        /// <summary>Describes the opened file, the program it traces and the current time.</summary>
        public string GetFileDescription()
        {
            var now = DateTime.Now.ToString(DescriptionTimeFormat, CultureInfo.InvariantCulture);
            if (_assemblyName is null)
            {
                return string.Format(CultureInfo.InvariantCulture, "Opened trace file at \"{0}\".\n\t{1}", _filePath, now);
            }

            var buildTime = File.GetLastWriteTime(_assemblyName).ToString(CultureInfo.CurrentCulture);
            return string.Format(
                CultureInfo.InvariantCulture,
                "Opened trace file at \"{0}\".\n\tTarget assembly: \"{1}\"\n\tAssembly build time: {2}\n\t{3}",
                _filePath,
                _assemblyName,
                buildTime,
                now);
        }

        /// <summary>Writes and flushes one line when a file is open; otherwise does nothing.</summary>
        public void WriteLine(string line)
        {
            lock (_streamLock)
            {
                _streamWriter?.WriteLine(line);
            }
        }

        // Releases the file as soon as the handler drops this writer; a file still being
        // opened is closed at once.
        internal void Close()
        {
            lock (_streamLock)
            {
                _closed = true;
                _streamWriter?.Dispose();
                _streamWriter = null;
                _nameLock?.Dispose();
                _nameLock = null;
            }
        }

        private void MakeDefaultName()
        {
            _filePath = UnknownApplicationName;
            var tempFolder = Environment.GetEnvironmentVariable("tmp");
            if (string.IsNullOrEmpty(tempFolder))
            {
                tempFolder = Environment.GetEnvironmentVariable("temp");
            }

            if (string.IsNullOrEmpty(tempFolder))
            {
                VmkDebug.Error("Cannot start file trace: tmp directory not set.\n");
                return;
            }

            _assemblyName = EntryModulePath();
            try
            {
                _filePath = Path.Combine(tempFolder, Path.GetFileNameWithoutExtension(_assemblyName) + "_traceout");
            }
            catch (ArgumentException)
            {
                _filePath = UnknownApplicationName;
            }
        }

        private static string EntryModulePath()
        {
            try
            {
                var location = Assembly.GetEntryAssembly()?.Location;
                return string.IsNullOrEmpty(location) ? UnknownApplicationName : location;
            }
            catch (Exception)
            {
                return UnknownApplicationName;
            }
        }
    }
}
