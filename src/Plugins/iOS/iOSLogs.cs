using Vellmark.Engine.Logging;
using Vellmark.Engine.Scenes;

/// <summary>Forwards log messages to the iOS system log on iOS builds; this platform has none, so nothing happens.</summary>
public sealed class iOSLogs : SceneBehaviour
{
    /// <summary>Does nothing on this platform.</summary>
    /// <param name="logString">The message.</param>
    /// <param name="stackTrace">Where it was logged from.</param>
    /// <param name="type">The kind of message.</param>
    public static void LogToiOS(string logString, string stackTrace, EngineLogLevel type)
    {
    }
}
