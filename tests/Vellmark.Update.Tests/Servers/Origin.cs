using Vellmark.ContentTool.Serving;

namespace Vellmark.Update.Tests.Servers;

/// <summary>The two kinds of server a published repository is served by in these tests.</summary>
public enum OriginKind
{
    /// <summary>The content tool's serve (ASP.NET Core static files).</summary>
    StaticFiles,

    /// <summary>Debian's nginx.</summary>
    Nginx,
}

/// <summary>A running server of either kind over a folder.</summary>
public sealed class Origin : IAsyncDisposable
{
    private readonly IAsyncDisposable _server;

    private Origin(IAsyncDisposable server, Uri baseAddress)
    {
        _server = server;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    /// <summary>Starts a server of <paramref name="kind"/> over <paramref name="root"/>; skips the test when nginx is missing outside CI.</summary>
    public static async Task<Origin> StartAsync(OriginKind kind, string root)
    {
        if (kind == OriginKind.Nginx)
        {
            Skip.If(NginxServer.SkipReason is not null, NginxServer.SkipReason);
            var nginx = await NginxServer.StartAsync(root);
            return new Origin(nginx, nginx.BaseAddress);
        }

        var server = await RepositoryServer.StartAsync(root);
        return new Origin(server, server.BaseAddress);
    }

    public ValueTask DisposeAsync() => _server.DisposeAsync();
}
