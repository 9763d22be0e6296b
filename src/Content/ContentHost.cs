namespace Vellmark.Content;

/// <summary>
/// The host the content model runs in. The start-up layer connects itself when it loads; a test
/// may put a double in its place. Until a host is connected every question fails, so nothing is
/// decided on a guess.
/// </summary>
public static class ContentHost
{
    private static IContentHost s_current = new Unconnected();

    /// <summary>The connected host.</summary>
    public static IContentHost Current => s_current;

    /// <summary>Connects <paramref name="host"/>; the host it replaces is returned, so a test can put it back.</summary>
    public static IContentHost Connect(IContentHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return Interlocked.Exchange(ref s_current, host);
    }

    /// <summary>Connects <paramref name="host"/> unless another host is connected already.</summary>
    public static void ConnectIfUnconnected(IContentHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var current = s_current;
        if (current is Unconnected)
        {
            Interlocked.CompareExchange(ref s_current, host, current);
        }
    }

    private sealed class Unconnected : IContentHost
    {
        public string DataFolderPath => throw NotConnected();

        public string PackagedAssetsPath => throw NotConnected();

        public string? UpdateChannel => throw NotConnected();

        public void Warning(string message) => throw NotConnected();

        public SignedContentPolicy ContentPolicy => throw NotConnected();

        public IChosenContent ChosenContent => throw NotConnected();

        public bool IsOnTrial(string? version) => throw NotConnected();

        private static InvalidOperationException NotConnected() =>
            new("The content model has no host: the start-up layer connects one when it loads.");
    }
}
