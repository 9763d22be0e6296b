using System.Runtime.InteropServices;

namespace Vellmark.Engine.Platform;

/// <summary>
/// Checks that an X display can be reached before Raylib opens a window: on Linux, Raylib's
/// window layer crashes the process when it cannot connect to one, instead of reporting it.
/// </summary>
internal static class X11Display
{
    private const string LibraryName = "libX11.so.6";

    private delegate nint OpenDisplay(nint name);

    private delegate int CloseDisplay(nint display);

    /// <summary>Null when a window can be opened; otherwise why not.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return "No display: the DISPLAY environment variable is not set.";
        }

        if (!NativeLibrary.TryLoad(LibraryName, out var library))
        {
            return "No display: the X11 client library (" + LibraryName + ") is not installed.";
        }

        try
        {
            var open = Marshal.GetDelegateForFunctionPointer<OpenDisplay>(NativeLibrary.GetExport(library, "XOpenDisplay"));
            var close = Marshal.GetDelegateForFunctionPointer<CloseDisplay>(NativeLibrary.GetExport(library, "XCloseDisplay"));
            var display = open(0);
            if (display == 0)
            {
                return "No display: cannot connect to the X server at DISPLAY=" + Environment.GetEnvironmentVariable("DISPLAY") + ".";
            }

            close(display);
            return null;
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }
}
