using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HostFiltering;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Vellmark.ContentTool.Serving;

/// <summary>
/// Serves a published repository (static files) on the loopback address for development and
/// tests, with byte ranges, If-Range and strong ETags as ASP.NET Core's static files give them.
/// Every regular file inside the root is served, whatever its extension, as
/// <c>application/octet-stream</c> unless its extension names another type; a link, or a folder
/// reached through one, is not found, and a request whose Host names anything but the loopback
/// address or localhost is refused.
/// </summary>
public sealed class RepositoryServer : IAsyncDisposable
{
    private readonly WebApplication _application;

    private RepositoryServer(WebApplication application, Uri baseAddress)
    {
        _application = application;
        BaseAddress = baseAddress;
    }

    /// <summary>The server's root URL, ending in "/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>Starts serving <paramref name="root"/> on 127.0.0.1.</summary>
    /// <param name="root">The folder to serve.</param>
    /// <param name="port">The port; 0 picks a free one.</param>
    /// <param name="cancellationToken">Cancels the start.</param>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    /// <exception cref="IOException">The port cannot be listened on.</exception>
    public static async Task<RepositoryServer> StartAsync(string root, int port = 0, CancellationToken cancellationToken = default)
    {
        var application = Build(root, port);
        try
        {
            await application.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            await application.DisposeAsync().ConfigureAwait(false);
            throw CannotListen(port, ex);
        }

        return new RepositoryServer(application, AddressOf(application));
    }

    /// <summary>
    /// Serves <paramref name="root"/> on 127.0.0.1 until the process is asked to stop (Ctrl+C,
    /// SIGTERM); <paramref name="started"/> receives the root URL once it listens.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    /// <exception cref="IOException">The port cannot be listened on.</exception>
    public static void Run(string root, int port, Action<Uri> started)
    {
        ArgumentNullException.ThrowIfNull(started);
        using var application = Build(root, port);
        try
        {
            application.Start();
        }
        catch (Exception ex)
        {
            throw CannotListen(port, ex);
        }

        started(AddressOf(application));
        application.WaitForShutdown();
    }

    private static WebApplication Build(string root, int port)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        var fullRoot = Path.GetFullPath(root);
        if (!Directory.Exists(fullRoot))
        {
            throw new DirectoryNotFoundException("Repository folder not found: " + fullRoot);
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = fullRoot, WebRootPath = fullRoot });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, port));

        // Only a request that names the loopback address or localhost is answered, so a web page
        // cannot read the repository through a name of its own that resolves here (DNS rebinding).
        builder.Services.Configure<HostFilteringOptions>(options => options.AllowedHosts = ["127.0.0.1", "localhost", "[::1]"]);
        var application = builder.Build();
        application.UseHostFiltering();
        application.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new ContainedFileProvider(fullRoot),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        return application;
    }

    private static Uri AddressOf(WebApplication application) =>
        new(application.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/");

    private static IOException CannotListen(int port, Exception inner) =>
        inner as IOException ?? new IOException($"Cannot serve on 127.0.0.1:{port}: {inner.Message}", inner);

    /// <summary>Runs until <paramref name="cancellationToken"/> is cancelled.</summary>
    public async Task WaitAsync(CancellationToken cancellationToken)
    {
        try
        {
            await Task.Delay(Timeout.Infinite, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Asked to stop.
        }
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        await _application.StopAsync().ConfigureAwait(false);
        await _application.DisposeAsync().ConfigureAwait(false);
    }
}
