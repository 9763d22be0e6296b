using System.Net;
using Microsoft.Extensions.Http.Resilience;
using Polly;

namespace Vellmark.Update.Transfers;

/// <summary>
/// The HTTP client of the update client: requests that fail in a way worth repeating (no
/// connection, 5xx, 408, 429, no answer in time) are repeated with exponential back-off and
/// jitter by Microsoft.Extensions.Http.Resilience; bodies arrive as the server sends them,
/// undecoded, so byte counts and ranges mean the file's bytes.
/// </summary>
internal static class HttpTransport
{
    private const int MaxRedirects = 5;

    public static HttpClient CreateClient(TransferSettings settings, HttpMessageHandler? inner = null)
    {
        var pipeline = new ResiliencePipelineBuilder<HttpResponseMessage>();
        if (settings.MaxRetryAttempts > 0)
        {
            pipeline.AddRetry(new HttpRetryStrategyOptions
            {
                MaxRetryAttempts = settings.MaxRetryAttempts,
                BackoffType = DelayBackoffType.Exponential,
                UseJitter = true,
                Delay = settings.RetryDelay,
                MaxDelay = settings.MaxRetryDelay,
            });
        }

        pipeline.AddTimeout(new HttpTimeoutStrategyOptions { Timeout = settings.RequestTimeout });
        var handler = new ResilienceHandler(pipeline.Build())
        {
            InnerHandler = inner ?? new SocketsHttpHandler
            {
                AutomaticDecompression = DecompressionMethods.None,
                ConnectTimeout = settings.RequestTimeout,
                AllowAutoRedirect = true,
                MaxAutomaticRedirections = MaxRedirects,
                PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            },
        };
        var client = new HttpClient(handler, disposeHandler: true)
        {
            // Each request's own time limit is the pipeline's; a body takes as long as it keeps
            // its rate (SlowRetrievalWatch).
            Timeout = Timeout.InfiniteTimeSpan,
        };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Vellmark-Update/1.0");
        return client;
    }
}
