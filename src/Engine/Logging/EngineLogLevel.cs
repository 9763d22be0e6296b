namespace Vellmark.Engine.Logging;

/// <summary>How serious an engine-log message is.</summary>
public enum EngineLogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}
