using System.Runtime.InteropServices;

namespace Vellmark.Engine.Platform;

/// <summary>
/// Checks that an X display can be reached before Raylib opens a window: on Linux, Raylib's
/// window layer crashes the process when it cannot connect to one, instead of reporting it.
/// The checking connection stays open until <see cref="Dispose"/>, after the window is open: an
/// X server started for one program (xvfb-run's, for one) resets when its last client leaves, and
/// a window opened during that reset fails to connect, which Raylib turns into a crash.
/// </summary>
internal sealed class X11Display : IDisposable
{
    private const string LibraryName = "libX11.so.6";

    private readonly nint _library;
    private readonly CloseDisplay? _close;
    private nint _display;

    private X11Display(string? whyNot, nint library = 0, CloseDisplay? close = null, nint display = 0)
    {
        WhyNot = whyNot;
        _library = library;
        _close = close;
        _display = display;
    }

    private delegate nint OpenDisplay(nint name);

    private delegate int CloseDisplay(nint display);

    /// <summary>Null when a window can be opened; otherwise why not.</summary>
    public string? WhyNot { get; }

    /// <summary>Connects to the display that a window would use; see <see cref="WhyNot"/>.</summary>
    public static X11Display Connect()
    {
        if (!OperatingSystem.IsLinux())
        {
            return new X11Display(null);
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return new X11Display("No display: the DISPLAY environment variable is not set.");
        }

        if (!NativeLibrary.TryLoad(LibraryName, out var library))
        {
            return new X11Display("No display: the X11 client library (" + LibraryName + ") is not installed.");
        }

        var open = Marshal.GetDelegateForFunctionPointer<OpenDisplay>(NativeLibrary.GetExport(library, "XOpenDisplay"));
        var close = Marshal.GetDelegateForFunctionPointer<CloseDisplay>(NativeLibrary.GetExport(library, "XCloseDisplay"));
        var display = open(0);
        if (display == 0)
        {
            NativeLibrary.Free(library);
            return new X11Display("No display: cannot connect to the X server at DISPLAY=" + Environment.GetEnvironmentVariable("DISPLAY") + ".");
        }

        return new X11Display(null, library, close, display);
    }

    /// <summary>Closes the checking connection.</summary>
    public void Dispose()
    {
        if (_display == 0)
        {
            return;
        }

        _close!(_display);
        _display = 0;
        NativeLibrary.Free(_library);
    }
}
