namespace Vellmark.Launcher.Tests;
