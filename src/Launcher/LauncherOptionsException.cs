namespace Vellmark.Launcher;

/// <summary>A command line that the launcher does not understand; the message is one line for the user.</summary>
public sealed class LauncherOptionsException : Exception
{
    /// <summary>Creates the failure with its one-line message.</summary>
    public LauncherOptionsException(string message)
        : base(message)
    {
    }
}
