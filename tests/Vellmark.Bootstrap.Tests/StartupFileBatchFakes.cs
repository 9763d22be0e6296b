namespace Vellmark.Bootstrap.Tests;

/// <summary>A read that a test finishes by hand; it counts its disposals and fails loudly when misused.</summary>
internal sealed class FakeRead(string path, FakeReads owner) : StartupFileBatch.IRequest
{
    public string Path { get; } = path;

    public bool IsDone { get; set; }

    public byte[]? Bytes { get; set; } = [1, 2, 3];

    public Exception? TakeFailure { get; set; }

    public Exception? DisposeFailure { get; set; }

    public int Disposals { get; private set; }

    public byte[] TakeBytes()
    {
        Assert.True(IsDone, "bytes taken from an unfinished read of " + Path);
        Assert.Equal(0, Disposals);
        return TakeFailure is null ? Bytes! : throw TakeFailure;
    }

    public void Dispose()
    {
        if (Disposals++ == 0)
        {
            owner.Released(this);
        }

        if (DisposeFailure is not null)
        {
            throw DisposeFailure;
        }
    }
}

/// <summary>Starts fake reads and records their order and how many were alive at once.</summary>
internal sealed class FakeReads
{
    private readonly List<FakeRead> _alive = [];

    public List<FakeRead> Started { get; } = [];

    public IReadOnlyList<FakeRead> Alive => _alive;

    public int MostAlive { get; private set; }

    /// <summary>Changes a read before the batch sees it, by path.</summary>
    public Action<FakeRead>? Configure { get; set; }

    public StartupFileBatch.IRequest Start(string path)
    {
        var read = new FakeRead(path, this);
        Configure?.Invoke(read);
        Started.Add(read);
        _alive.Add(read);
        MostAlive = Math.Max(MostAlive, _alive.Count);
        return read;
    }

    public void Released(FakeRead read) => _alive.Remove(read);
}
