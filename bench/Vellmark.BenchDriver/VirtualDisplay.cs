using System.Diagnostics;
using System.Globalization;

namespace Vellmark.BenchDriver;

/// <summary>An X server of its own (Xvfb, as xvfb-run starts it) for window rows, ended on dispose.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The display to set in DISPLAY, such as ":7".</summary>
    public string Name { get; }

    /// <summary>Starts Xvfb on a free display number, which it reports once it accepts clients.</summary>
    /// <exception cref="InvalidOperationException">Xvfb is not installed or did not start.</exception>
    public static VirtualDisplay Start()
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(argument);
        }

        Process server;
        try
        {
            server = Process.Start(start) ?? throw new InvalidOperationException("Cannot start Xvfb.");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException("The window row needs Xvfb (the package that provides xvfb-run): " + ex.Message, ex);
        }

        // Xvfb writes the number once it is ready; one that fails ends, and the read comes back empty.
        var line = server.StandardOutput.ReadLine();
        if (!int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            if (!server.HasExited)
            {
                server.Kill();
            }

            server.Dispose();
            throw new InvalidOperationException("Xvfb did not report a display.");
        }

        return new VirtualDisplay(server, ":" + number.ToString(CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }

        _server.Dispose();
    }
}
