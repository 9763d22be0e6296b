using System.Diagnostics;

namespace Vellmark.Bootstrap.Tests;

/// <summary>
/// A mount that makes a folder fail the way a real device does: read-only, full, or hiding its
/// files. Only root may mount; tests that need it are marked with
/// <see cref="PendingInstallRootFactAttribute"/>. Disposing undoes the mount.
/// </summary>
internal sealed class PendingInstallMount : IDisposable
{
    private readonly string _folder;
    private bool _mounted = true;

    private PendingInstallMount(string folder) => _folder = folder;

    /// <summary>Makes <paramref name="folder"/> read-only in place; its content stays visible.</summary>
    public static PendingInstallMount ReadOnly(string folder)
    {
        Run("mount", "--bind", folder, folder);
        var mount = new PendingInstallMount(folder);
        try
        {
            Run("mount", "-o", "remount,bind,ro", folder);
            return mount;
        }
        catch
        {
            mount.Dispose();
            throw;
        }
    }

    /// <summary>Mounts an empty memory file system of <paramref name="bytes"/> over <paramref name="folder"/>, hiding what it held.</summary>
    public static PendingInstallMount SmallDisk(string folder, long bytes)
    {
        Run("mount", "-t", "tmpfs", "-o", "size=" + bytes, "tmpfs", folder);
        return new PendingInstallMount(folder);
    }

    /// <summary>Gives a file system mounted by <see cref="SmallDisk"/> a new size, keeping its files.</summary>
    public void Resize(long bytes) => Run("mount", "-o", "remount,size=" + bytes, _folder);

    public void Dispose()
    {
        if (_mounted)
        {
            _mounted = false;
            Run("umount", _folder);
        }
    }

    private static void Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} failed: {errors}");
        }
    }
}
