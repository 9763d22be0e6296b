using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Vellmark.Update.Tests.Servers;

/// <summary>
/// Debian's nginx serving a folder on a free loopback port, with a configuration of its own in
/// a temporary folder (<c>nginx -c CONF -p PREFIX -g 'daemon off;'</c>); stopped on dispose.
/// </summary>
public sealed class NginxServer : IAsyncDisposable
{
    private static readonly TimeSpan s_startLimit = TimeSpan.FromSeconds(15);

    private readonly Process _process;
    private readonly string _prefix;

    private NginxServer(Process process, string prefix, Uri baseAddress)
    {
        _process = process;
        _prefix = prefix;
        BaseAddress = baseAddress;
    }

    /// <summary>The server's root URL.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The nginx program, or null when it is not installed.</summary>
    public static string? Executable { get; } = new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    /// <summary>Why nginx tests are skipped here, or null when they run: CI must have nginx and never skips.</summary>
    public static string? SkipReason =>
        Executable is null && !string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
            ? "nginx is not installed here (apt-get install nginx; .ci/run installs it)"
            : null;

    /// <summary>Starts nginx on <paramref name="root"/>.</summary>
    public static async Task<NginxServer> StartAsync(string root)
    {
        var executable = Executable ?? throw new InvalidOperationException("nginx is not installed: .ci/run installs it with apt-get install nginx.");
        var prefix = Directory.CreateTempSubdirectory("vellmark-nginx-").FullName;
        var port = FreePort();
        var config = Path.Combine(prefix, "nginx.conf");
        // As root the workers would switch to an unprivileged user that cannot read the temporary folders.
        var user = Environment.UserName == "root" ? "user root;" : "";
        File.WriteAllText(config, $$"""
            {{user}}
            worker_processes 1;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 256; }
            http {
                access_log off;
                types { application/json json; text/html html; }
                default_type application/octet-stream;
                sendfile on;
                client_body_temp_path {{prefix}}/client;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{Path.GetFullPath(root)}};
                }
            }
            """);
        var start = new ProcessStartInfo(executable, ["-c", config, "-p", prefix, "-g", "daemon off;"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var process = Process.Start(start)!;
        var server = new NginxServer(process, prefix, new Uri($"http://127.0.0.1:{port}/"));
        var clock = Stopwatch.StartNew();
        while (!await AcceptsAsync(port))
        {
            if (process.HasExited || clock.Elapsed > s_startLimit)
            {
                var log = File.Exists(Path.Combine(prefix, "error.log")) ? File.ReadAllText(Path.Combine(prefix, "error.log")) : "";
                await server.DisposeAsync();
                throw new InvalidOperationException($"nginx did not start on port {port}: {await process.StandardError.ReadToEndAsync()} {log}");
            }

            await Task.Delay(50);
        }

        return server;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }

        _process.Dispose();
        try
        {
            Directory.Delete(_prefix, recursive: true);
        }
        catch (IOException)
        {
            // A worker still closing its files; the temporary folder goes with the machine.
        }
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static async Task<bool> AcceptsAsync(int port)
    {
        using var client = new TcpClient();
        try
        {
            await client.ConnectAsync(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <inheritdoc />
    public override string ToString() => "nginx " + BaseAddress.ToString().ToString(CultureInfo.InvariantCulture);
}
