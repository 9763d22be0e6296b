using System.Runtime.CompilerServices;

// The tests drive the launcher's loop on a headless backend they control.
[assembly: InternalsVisibleTo("Vellmark.Launcher.Tests")]
