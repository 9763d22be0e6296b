namespace Vellmark.Engine.HostBridge;

/// <summary>
/// A call through the host bridge failed: the class, field or method does not exist, the
/// arguments do not match, or the host code itself failed (then <see cref="Exception.InnerException"/>
/// holds its failure).
/// </summary>
public sealed class HostBridgeException : Exception
{
    /// <summary>Creates the failure with its message.</summary>
    public HostBridgeException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the failure with its message and the failure that caused it.</summary>
    public HostBridgeException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
