namespace Vellmark.Engine.Logging;

/// <summary>How serious an engine-log message is.</summary>
public enum EngineLogLevel
{
    /// <summary>Information: what the program is doing.</summary>
    Info,

    /// <summary>A problem that was absorbed; the work went on.</summary>
    Warning,

    /// <summary>A failure, told in words.</summary>
    Error,

    /// <summary>A failure with its exception (<see cref="EngineLogEntry.Exception"/>).</summary>
    Exception,
}
