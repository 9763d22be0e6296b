/// <summary>
/// What the start-up is doing, for the splash to show: an activity ("Installing update 1.0.1
/// (12 of 64 files)") with an optional share done, and a notice that stays on screen for a few
/// seconds. Set from any thread (an installation reports from a worker); read on the main thread.
/// Without an activity the splash says "Loading".
/// </summary>
public static class StartupSplashStatus
{
    /// <summary>What the splash says when nobody has reported an activity.</summary>
    public const string DefaultActivity = "Loading";

    private static readonly Lock s_gate = new();
    private static string? s_activity;
    private static float? s_progress;
    private static string? s_notice;
    private static long s_noticeSerial;

    /// <summary>Reports the current activity; <paramref name="progress"/> is the share done, 0 to 1, or null when unknown.</summary>
    public static void Report(string activity, float? progress)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(activity);
        lock (s_gate)
        {
            s_activity = activity;
            s_progress = progress is { } p ? Math.Clamp(p, 0f, 1f) : null;
        }
    }

    /// <summary>Ends the reported activity; the splash says "Loading" again.</summary>
    public static void ClearActivity()
    {
        lock (s_gate)
        {
            s_activity = null;
            s_progress = null;
        }
    }

    /// <summary>Shows <paramref name="notice"/> for a few seconds, from the next frame on.</summary>
    public static void ShowNotice(string notice)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(notice);
        lock (s_gate)
        {
            s_notice = notice;
            s_noticeSerial++;
        }
    }

    /// <summary>The activity to show and its share done.</summary>
    internal static (string Activity, float? Progress) Activity
    {
        get
        {
            lock (s_gate)
            {
                return (s_activity ?? DefaultActivity, s_progress);
            }
        }
    }

    /// <summary>The latest notice and a number that changes with each new one; null text when there is none.</summary>
    internal static (string? Text, long Serial) Notice
    {
        get
        {
            lock (s_gate)
            {
                return (s_notice, s_noticeSerial);
            }
        }
    }

    /// <summary>Forgets everything reported (tests, and a new start-up in the same process).</summary>
    public static void Reset()
    {
        lock (s_gate)
        {
            s_activity = null;
            s_progress = null;
            s_notice = null;
        }
    }
}
