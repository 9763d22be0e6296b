namespace Vellmark.Bootstrap.Tests;

/// <summary>Takes every permission off a file until disposed; stops anyone but root from reading it.</summary>
internal sealed class PendingInstallUnreadable : IDisposable
{
    private readonly string _path;
    private readonly UnixFileMode _mode;

    public PendingInstallUnreadable(string path)
    {
        _path = path;
        _mode = File.GetUnixFileMode(path);
        File.SetUnixFileMode(path, UnixFileMode.None);
    }

    public void Dispose() => File.SetUnixFileMode(_path, _mode);
}
