using System.Runtime.InteropServices;

namespace Vellmark.Engine;

/// <summary>
/// Sleeping for a span shorter than a millisecond, or not a whole number of them. .NET's own sleeps
/// and waits count whole milliseconds (rounding down), so a frame clock built on them alone would
/// wake up to a millisecond early and spin through the rest, half a millisecond of CPU a frame on
/// average. Linux and macOS sleep to within tens of microseconds with nanosleep(2).
/// </summary>
internal static partial class ThreadSleep
{
    private const int Interrupted = 4;

    /// <summary>Whether <see cref="Sleep"/> holds sub-millisecond spans on this platform.</summary>
    public static bool IsPrecise { get; } = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>
    /// Sleeps for <paramref name="seconds"/>: to within tens of microseconds where
    /// <see cref="IsPrecise"/>; elsewhere for the whole milliseconds in it.
    /// </summary>
    public static void Sleep(double seconds)
    {
        if (seconds <= 0)
        {
            return;
        }

        if (!IsPrecise)
        {
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            return;
        }

        var whole = Math.Floor(seconds);
        var request = new TimeSpec { Seconds = (nint)whole, Nanoseconds = (nint)((seconds - whole) * 1e9) };

        // A signal cuts a sleep short; the caller's loop sleeps the rest against its clock.
        if (NanoSleep(in request, out _) != 0 && Marshal.GetLastPInvokeError() != Interrupted)
        {
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
        }
    }

    [LibraryImport("libc", EntryPoint = "nanosleep", SetLastError = true)]
    private static partial int NanoSleep(in TimeSpec request, out TimeSpec remaining);

    // struct timespec on 64-bit Linux and macOS: two longs; on 32-bit Linux, two 32-bit values.
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }
}
