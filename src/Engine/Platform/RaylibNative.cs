using Raylib_cs;

namespace Vellmark.Engine.Platform;

/// <summary>Process-wide settings of the native Raylib library, applied before its first use.</summary>
internal static class RaylibNative
{
    private static int s_configured;

    /// <summary>Keeps Raylib's own informational lines off standard output; warnings and errors still show.</summary>
    public static void EnsureQuiet()
    {
        if (Interlocked.Exchange(ref s_configured, 1) == 0)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }
}
