/*
 * Tries ContainedFiles.TryOpenRead on a regular file, missing names, links and a folder, and
 * checks that it answers with a stream, null or an UnsafeFileException.
 */
namespace Vellmark.Storage.Tests;

/// <summary>The open that answers "no file" with null: only a missing file is no failure.</summary>
public sealed class ContainedFilesTryOpenReadTests
{
    [Theory]
    [InlineData("file", "regular")]
    [InlineData("absent", "missing")]
    [InlineData("no-folder/absent", "missing")]
    [InlineData("link", "refused")]
    [InlineData("folder", "refused")]
    [InlineData("through-link/file", "refused")]
    public void A_missing_file_is_null_and_anything_but_a_regular_file_is_refused(string name, string expected)
    {
        using var root = new TemporaryFolder();
        File.WriteAllText(root.Sub("file"), "kept");
        File.CreateSymbolicLink(root.Sub("link"), root.Sub("file"));
        Directory.CreateDirectory(root.Sub("folder"));
        // The link leads back to the root, so through-link/file names the same regular file; only
        // the link on the way makes it refused.
        Directory.CreateSymbolicLink(root.Sub("through-link"), root.Path);

        FileStream? Open() => ContainedFiles.TryOpenRead(root.Path, root.Sub(name), null);

        switch (expected)
        {
            case "regular":
                using (var stream = Open())
                {
                    // The text "kept" is written as UTF-8 without a byte order mark, hence 4
                    // bytes.
                    Assert.Equal(4, stream!.Length);
                }

                break;
            case "missing":
                Assert.Null(Open());
                break;
            default:
                Assert.Throws<UnsafeFileException>(Open);
                break;
        }
    }
}
