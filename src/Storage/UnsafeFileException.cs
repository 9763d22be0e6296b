namespace Vellmark.Storage;

/// <summary>A symbolic link or a special file (a FIFO, a device, a folder) stood where a regular file was to be used.</summary>
public sealed class UnsafeFileException : IOException
{
    /// <summary>Names the unsafe entry; <paramref name="message"/> says what it is.</summary>
    public UnsafeFileException(string message, string path)
        : base(message) => FilePath = path;

    /// <summary>The entry that is a link or not a regular file.</summary>
    public string FilePath { get; }
}
