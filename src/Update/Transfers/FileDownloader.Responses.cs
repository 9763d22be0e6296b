/*
 * Judges a response by its status and headers, before its body is read. AttemptAsync gets back the
 * position in the file where the body starts, either the offset it asked for or 0. An unusable
 * range drops the part and throws TransferInterruptedException, so the next try begins anew; a
 * wrong size, status or content type ends the transfer. FetchOnceAsync shares the status and web
 * page checks.
 */
using System.Net;

namespace Vellmark.Update.Transfers;

public sealed partial class FileDownloader
{
    // Where in the file the response's body starts: at the offset asked for when the server
    // honours the range, at 0 when it sends the whole file. Answers that carry no file, or
    // another file than the one declared, fail here, before anything kept is dropped.
    private static long ResponseStart(TransferItem item, HttpResponseMessage response, long offset)
    {
        // Must precede ThrowForStatus, which would turn this status into a final error. The
        // progress is corrected by the next try, when it measures the part again.
        if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            PartFile.Discard(item);
            throw new TransferInterruptedException($"The update server refused the range asked for {item.Name}; it starts over.");
        }

        ThrowForStatus(response, item.Name);
        ThrowForWebPage(response, item.Name);
        long start;
        if (response.StatusCode == HttpStatusCode.PartialContent)
        {
            var range = response.Content.Headers.ContentRange;
            // A server may leave the total unknown; then only the later length and digest checks
            // apply.
            if (range?.Length is long total && total != item.Length)
            {
                throw new InvalidDataException($"The update server's {item.Name} is {total} bytes long where the signed metadata declares {item.Length}: refused.");
            }

            // Also refuses a partial answer when no range was asked for. The range's end is not
            // compared: if 600-799 of 1000 arrives, the try ends early and the next one asks from
            // 800.
            if (range is not { HasRange: true, From: long from } || from != offset || offset == 0)
            {
                PartFile.Discard(item);
                throw new TransferInterruptedException($"The update server sent another part of {item.Name} than the one asked for; it starts over.");
            }

            start = offset;
        }
        else
        {
            start = 0;
        }

        // With 600 of 1000 bytes kept, a declared 401 is refused. Without the header,
        // CopyBodyAsync enforces the same limit as it reads.
        if (response.Content.Headers.ContentLength is long declared && declared > item.Length - start)
        {
            throw new InvalidDataException($"The update server declares {declared} bytes for {item.Name} where the signed metadata allows {item.Length - start}: refused.");
        }

        return start;
    }

    private static void ThrowForStatus(HttpResponseMessage response, string name)
    {
        var url = response.RequestMessage?.RequestUri?.ToString() ?? name;
        switch (response.StatusCode)
        {
            // Other success codes, such as 204, fall through to the error.
            case HttpStatusCode.OK or HttpStatusCode.PartialContent:
                return;
            case HttpStatusCode.NotFound or HttpStatusCode.Gone:
                throw new FileNotFoundException($"The update server has no {name} ({(int)response.StatusCode} {response.ReasonPhrase}): {url}", url);
            default:
                throw new IOException($"The update server answered {(int)response.StatusCode} {response.ReasonPhrase} for {name}: {url}");
        }
    }

    // A sign-in page or captive portal answers any address with a web page and status 200.
    private static void ThrowForWebPage(HttpResponseMessage response, string name)
    {
        if (string.Equals(response.Content.Headers.ContentType?.MediaType, "text/html", StringComparison.OrdinalIgnoreCase)
            && !name.EndsWith(".html", StringComparison.OrdinalIgnoreCase)
            && !name.EndsWith(".htm", StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidDataException($"The update server answered with a web page (text/html) instead of {name}: a sign-in page or captive portal may be in the way ({response.RequestMessage?.RequestUri}).");
        }
    }
}
