using Vellmark.Engine.Loading.Files;
using Vellmark.Engine.Routines;

public sealed partial class HotUpdateLoadDll
{
    /// <summary>
    /// One read of a startup file: the packaged copy through the engine's loader; the installed
    /// copy, where the active manifest overrides the file, read on the thread pool and checked
    /// against its entry in the bytes read, which are the bytes handed on. Main thread.
    /// </summary>
    internal sealed class StartupFileRequest : StartupFileBatch.IRequest
    {
        private FileRequest? request;
        private InstalledRead? installedRead;

        /// <summary>Starts reading <paramref name="asset"/>.</summary>
        /// <exception cref="InvalidDataException">The registry refuses the path; no read is started.</exception>
        public StartupFileRequest(string asset)
        {
            if (TryGetInstalledPath(asset, out var installedPath))
            {
                var manifestPath = HotUpdatePaths.GetPlatformFileRelativePath(HotUpdatePaths.CurrentPlatformFolder, asset);
                var entry = HotUpdateManifestState.FindActiveEntry(manifestPath)
                    ?? throw new InvalidDataException("File is not declared by the active manifest: " + manifestPath);
                installedRead = new InstalledRead(StartFolders.InstallRoot, installedPath, manifestPath, entry);
                return;
            }

            var created = FileRequest.Get(GetPackagedAssetsPath(asset));
            try
            {
                created.Send();
            }
            catch
            {
                created.Dispose();
                throw;
            }

            request = created;
        }

        /// <inheritdoc />
        public bool IsDone => installedRead?.IsDone ?? Request.IsDone;

        private FileRequest Request => request ?? throw new ObjectDisposedException(nameof(StartupFileRequest));

        /// <inheritdoc />
        /// <exception cref="IOException">The read did not succeed.</exception>
        /// <exception cref="InvalidDataException">The installed copy is not the one the active manifest lists.</exception>
        public byte[] TakeBytes()
        {
            if (installedRead is { } installed)
            {
                return installed.TakeBytes();
            }

            var current = Request;
            if (!current.Succeeded)
            {
                throw new IOException("Failed to read startup file: " + current.Url + ". " + current.Error);
            }

            return current.Bytes ?? [];
        }

        /// <inheritdoc />
        public void Dispose()
        {
            request?.Dispose();
            request = null;
            installedRead = null;
        }

        /// <summary>An installed copy read and checked on the thread pool; its end wakes the waiting batch.</summary>
        private sealed class InstalledRead(string installRoot, string installedPath, string manifestPath, UpdateFileInfo entry)
        {
            private readonly BackgroundOperation<byte[]> read =
                BackgroundOperation<byte[]>.Run(() => ReadCheckedFile(installRoot, installedPath, manifestPath, entry));

            public bool IsDone => read.IsDone;

            public byte[] TakeBytes() => read.Fault switch
            {
                null => read.Result!,
                InvalidDataException invalid => throw new InvalidDataException(invalid.Message, invalid),
                var fault => throw new IOException("Failed to read startup file: " + new Uri(installedPath).AbsoluteUri + ". " + fault.Message, fault),
            };
        }
    }
}
