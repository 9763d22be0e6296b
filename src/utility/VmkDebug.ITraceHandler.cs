namespace Vellmark.Utility;

public static partial class VmkDebug
{
    /// <summary>
    /// A destination for traced lines. The facility calls <see cref="Trace"/> only while it holds
    /// its lock and only when <see cref="IsEnabled"/> is true, so calls never overlap.
    /// </summary>
    public interface ITraceHandler
    {
        /// <summary>Whether the handler receives lines.</summary>
        bool IsEnabled();

        /// <summary>Switches the handler on or off.</summary>
        void SetEnabled(bool enabled);

        /// <summary>Outputs one line; <paramref name="isError"/> is true for errors and warnings.</summary>
        void Trace(string message, bool isError);
    }
}
