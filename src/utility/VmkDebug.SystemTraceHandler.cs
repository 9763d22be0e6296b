namespace Vellmark.Utility;

public static partial class VmkDebug
{
    /// <summary>Emits each line as an informational message on <see cref="System.Diagnostics.Trace"/>.</summary>
    public class SystemTraceHandler : ITraceHandler
    {
        private bool _enabled = true;

        /// <inheritdoc />
        public bool IsEnabled() => _enabled;

        /// <inheritdoc />
        public void SetEnabled(bool enabled) => _enabled = enabled;

        /// <inheritdoc />
        public void Trace(string text, bool isError) => System.Diagnostics.Trace.TraceInformation(text);
    }
}
