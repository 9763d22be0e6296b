/*
 * Builds a small repository in a temporary folder, starts RepositoryServer on it and sends one GET
 * for each row of Requests. Every run has the same tree, one regular file inside the root and two
 * symbolic links that lead out of it, so rows differ only in path and Host name. The response must
 * have the row's status and must not carry the outside file's text.
 */
using System.Net;
using System.Net.Http.Headers;
using Vellmark.ContentTool.Serving;

namespace Vellmark.ContentTool.Tests;

/// <summary><c>serve</c> hands out regular files inside its root only, and only to loopback names.</summary>
public sealed class ServeTests
{
    /// <summary>
    /// A null host keeps the Host header that HttpClient takes from the address.
    /// </summary>
    public static TheoryData<string, string?, HttpStatusCode> Requests => new()
    {
        { "Android/metadata/timestamp.json", null, HttpStatusCode.OK },
        { "Android/metadata/timestamp.json", "localhost", HttpStatusCode.OK },
        { "Android/metadata/secret.json", null, HttpStatusCode.NotFound },
        { "Android/linked/secret.txt", null, HttpStatusCode.NotFound },
        { "Android/metadata/timestamp.json", "rebound.example", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Only_regular_files_inside_the_root_are_served_and_only_to_loopback_names(string path, string? host, HttpStatusCode expected)
    {
        using var folder = new TemporaryFolder();
        var root = folder.Combine("repo");
        var outside = Directory.CreateDirectory(folder.Combine("outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "not for the server");
        Directory.CreateDirectory(Path.Combine(root, "Android", "metadata"));
        File.WriteAllText(Path.Combine(root, "Android", "metadata", "timestamp.json"), "{}");
        // Here the requested file is itself the link; the next link is a folder on the way to the
        // file, which a look at the last path part alone would miss.
        File.CreateSymbolicLink(Path.Combine(root, "Android", "metadata", "secret.json"), Path.Combine(outside, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(root, "Android", "linked"), outside);
        await using var server = await RepositoryServer.StartAsync(root);
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseAddress, path));
        // The connection still goes to BaseAddress; with the port kept, the name is all that
        // differs.
        if (host is not null)
        {
            request.Headers.Host = host + ":" + server.BaseAddress.Port;
        }

        // Asks for the first byte only, so a served "{}" answers 206 rather than 200.
        request.Headers.Range = new RangeHeaderValue(0, 0);
        using var response = await client.SendAsync(request);

        Assert.Equal(expected == HttpStatusCode.OK ? HttpStatusCode.PartialContent : expected, response.StatusCode);
        Assert.DoesNotContain("not for the server", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }
}
