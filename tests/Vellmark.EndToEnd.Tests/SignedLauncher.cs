namespace Vellmark.EndToEnd.Tests;

/// <summary>
/// The launcher as a build with <c>-p:VellmarkTrustedRoot=samples/keys/TEST-ONLY-release-keys/root.json</c>
/// lays it out: the default build's files, copied once into a temporary folder, with the test root
/// beside them as <c>TrustedRoot.json</c> (signed content is required by default).
/// </summary>
public sealed class SignedLauncher : IDisposable
{
    public SignedLauncher()
    {
        var built = Path.GetDirectoryName(EndToEndPaths.Launcher)!;
        Folder = Path.Combine(Path.GetTempPath(), "vellmark-signed-launcher-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.GetFiles(built, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Folder, Path.GetRelativePath(built, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        File.Copy(TrustedRoot, Path.Combine(Folder, "TrustedRoot.json"));
    }

    /// <summary>The committed test key set.</summary>
    public static string TestKeys => Path.Combine(Path.GetDirectoryName(EndToEndPaths.SampleProject)!, "keys", "TEST-ONLY-release-keys");

    /// <summary>The root the signed launcher trusts.</summary>
    public static string TrustedRoot => Path.Combine(TestKeys, "root.json");

    public string Folder { get; }

    /// <summary>The copy's main assembly.</summary>
    public string Launcher => Path.Combine(Folder, Path.GetFileName(EndToEndPaths.Launcher));

    public void Dispose()
    {
        if (Directory.Exists(Folder))
        {
            Directory.Delete(Folder, recursive: true);
        }
    }
}
