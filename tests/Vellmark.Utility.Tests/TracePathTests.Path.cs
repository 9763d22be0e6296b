namespace Vellmark.Utility.Tests;

public sealed partial class TracePathTests
{
    /// <summary>The three ways a message takes through the facility.</summary>
    public enum Path
    {
        Plain,
        Warning,
        Error,
    }
}
