/*
 * Exercises the flushing copy, write and directory helpers against real files in a temporary
 * folder. xUnit builds a new instance of the class for each test, so each one gets its own folder:
 * the constructor creates it and Dispose deletes it with its content. Results are read back
 * through ordinary File calls or taken from the exception thrown.
 */
using Vellmark.Storage;

namespace Vellmark.Bootstrap.Tests;

/// <summary>The flushing file helpers that the pending installer commits through.</summary>
public sealed class PendingInstallDurableFilesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vellmark-durable-" + Guid.NewGuid().ToString("N"));

    public PendingInstallDurableFilesTests() => Directory.CreateDirectory(_root);

    [Fact]
    public void CopyReplacesTheWholeDestination()
    {
        var source = Path.Combine(_root, "source.bin");
        var destination = Path.Combine(_root, "destination.bin");
        File.WriteAllBytes(source, [1, 2, 3]);
        // Longer than the source on purpose: a copy that overwrote without truncating would leave
        // 1, 2, 3, 9, 9, 9.
        File.WriteAllBytes(destination, [9, 9, 9, 9, 9, 9]);

        DurableFiles.CopyAndFlush(source, destination);

        Assert.Equal([1, 2, 3], File.ReadAllBytes(destination));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(source));
    }

    [Fact]
    public void CreateDirectoryMakesEveryMissingParentAndFlushesItsFolders()
    {
        var folder = Path.Combine(_root, "a", "b", "c");

        DurableFiles.CreateDirectory(folder);
        // The folder exists by now and its path ends in a separator; neither may make the call
        // fail.
        DurableFiles.CreateDirectory(folder + Path.DirectorySeparatorChar);
        DurableFiles.WriteAllBytesAndFlush(Path.Combine(folder, "x.bin"), [7]);
        DurableFiles.FlushDirectory(folder);

        Assert.Equal([7], File.ReadAllBytes(Path.Combine(folder, "x.bin")));
    }

    [Fact]
    public void FlushingAMissingFolderFailsWithItsName()
    {
        var missing = Path.Combine(_root, "missing");

        var failure = Assert.Throws<IOException>(() => DurableFiles.FlushDirectory(missing));

        Assert.Contains(missing, failure.Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void BlankPathsAreRefused(string path)
    {
        // ParamName pins down which argument was refused, whatever the exact ArgumentException
        // subclass.
        Assert.Equal("path", Assert.ThrowsAny<ArgumentException>(() => DurableFiles.FlushDirectory(path)).ParamName);
        Assert.Equal("source", Assert.ThrowsAny<ArgumentException>(() => DurableFiles.CopyAndFlush(path, "x")).ParamName);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
