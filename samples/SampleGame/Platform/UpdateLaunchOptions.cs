namespace SampleGame.Services;

/// <summary>
/// The launcher's update options as this game reads them: <c>--update-root URL</c> and
/// <c>--no-update-check</c> from the program's command line.
/// </summary>
internal static class UpdateLaunchOptions
{
    public static bool CheckDisabled => Environment.GetCommandLineArgs().Contains("--no-update-check", StringComparer.Ordinal);

    public static Uri? UpdateRoot
    {
        get
        {
            var args = Environment.GetCommandLineArgs();
            var at = Array.IndexOf(args, "--update-root");
            return at >= 0 && at + 1 < args.Length && Uri.TryCreate(args[at + 1], UriKind.Absolute, out var root) ? root : null;
        }
    }
}
