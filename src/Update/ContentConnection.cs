using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Vellmark.Update;

/// <summary>
/// Connects the content model to the start-up layer's host as soon as this library loads: its
/// first use of the content model may come before anything of the start-up layer has run.
/// </summary>
internal static class ContentConnection
{
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "The content model must be connected before this library asks it anything.")]
    [ModuleInitializer]
    internal static void Connect() => StartupContentHost.Connect();
}
