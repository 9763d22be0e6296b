/*
 * Gives a test its own scratch folder under a random name, so that tests do not collide, and
 * removes it with all its contents on dispose.
 */
namespace Vellmark.ContentTool.Tests;

/// <summary>A folder below the system's temporary folder, deleted on dispose.</summary>
internal sealed class TemporaryFolder : IDisposable
{
    public TemporaryFolder()
    {
        // Path is written in full because the property of that name hides the System.IO class.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vellmark-content-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        // Directory.Delete throws for a missing folder, so one that is already gone is skipped.
        if (Directory.Exists(Path))
        {
            Directory.Delete(Path, recursive: true);
        }
    }
}
