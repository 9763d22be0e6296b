using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Vellmark.Update.Tests;

/// <summary>
/// Connects the content model to the start-up layer's host before any test runs, as the start-up
/// layer does in a game: the update client no longer knows the start-up layer itself.
/// </summary>
internal static class ContentConnection
{
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "The tests' process has no start-up layer that would connect it first.")]
    [ModuleInitializer]
    internal static void Connect() => StartupContentHost.Connect();
}
