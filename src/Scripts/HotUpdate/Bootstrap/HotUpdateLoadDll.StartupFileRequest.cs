using Vellmark.Engine.Loading.Files;

public sealed partial class HotUpdateLoadDll
{
    /// <summary>
    /// One read of a startup file through the engine's loader: the installed copy (by its file
    /// URI) where the active manifest overrides the file, the packaged copy otherwise. Main thread.
    /// </summary>
    internal sealed class StartupFileRequest : StartupFileBatch.IRequest
    {
        private FileRequest? request;

        /// <summary>Starts reading <paramref name="asset"/>.</summary>
        /// <exception cref="InvalidDataException">The registry refuses the path; no read is started.</exception>
        public StartupFileRequest(string asset)
        {
            var address = TryGetInstalledPath(asset, out var installedPath)
                ? HotUpdatePaths.GetLoaderUri(installedPath)
                : GetPackagedAssetsPath(asset);
            var created = FileRequest.Get(address);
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
        public bool IsDone => Request.IsDone;

        private FileRequest Request => request ?? throw new ObjectDisposedException(nameof(StartupFileRequest));

        /// <inheritdoc />
        /// <exception cref="IOException">The read did not succeed.</exception>
        public byte[] TakeBytes()
        {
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
        }
    }
}
