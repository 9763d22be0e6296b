namespace Vellmark.Bootstrap.Tests;

/// <summary>A test that mounts file systems, which only root may do; skipped with the reason otherwise.</summary>
internal sealed class PendingInstallRootFactAttribute : FactAttribute
{
    public PendingInstallRootFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess)
        {
            Skip = "Needs root on Linux to mount a read-only or small file system; permissions alone do not stop root.";
        }
    }
}
