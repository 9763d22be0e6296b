namespace Vellmark.Utility;

public static partial class VmkDebug
{
    /// <summary>Writes each line to the process's standard output.</summary>
    public class ConsoleTraceHandler : ITraceHandler
    {
        private bool _enabled = true;

        /// <inheritdoc />
        public bool IsEnabled() => _enabled;

        /// <inheritdoc />
        public void SetEnabled(bool enabled) => _enabled = enabled;

        /// <inheritdoc />
        public void Trace(string text, bool isError) => Console.WriteLine(text);
    }
}
