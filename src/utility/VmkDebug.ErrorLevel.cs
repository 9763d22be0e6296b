namespace Vellmark.Utility;

public static partial class VmkDebug
{
    /// <summary>Severity of a message; the global level set with <see cref="errorLevel"/> silences plain traces above <see cref="Log"/>.</summary>
    public enum ErrorLevel
    {
        /// <summary>A plain trace.</summary>
        Log = 0,

        /// <summary>A warning.</summary>
        Warning = 1,

        /// <summary>An error.</summary>
        Error = 2,
    }
}
