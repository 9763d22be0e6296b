namespace Vellmark.Bootstrap.Tests;

/// <summary>
/// A writer of the data folder that races an install: a watcher thread waits for the first file
/// copied into a folder of the install root, then moves that folder away and puts a link to a
/// folder outside the data folder in its place. The install's later copies must not land behind
/// the link, and the install must not commit over a folder that moved; the next start leaves a
/// consistent install root.
/// </summary>
[Collection(EngineFoldersCollection.Name)]
public sealed class InstallFolderRaceTests
{
    private const int Rounds = 3;

    [Fact]
    public void A_folder_swapped_for_a_link_during_an_install_is_never_written_through()
    {
        if (OperatingSystem.IsWindows())
        {
            // Windows checks each folder right before each open; the window that leaves is documented, not tested here.
            return;
        }

        for (var round = 0; round < Rounds; round++)
        {
            using var fixture = PendingInstallFixture.Create(extraFiles: 64);
            fixture.StageUpdate();
            var sink = Path.Combine(fixture.OutsideDirectory, "sink");
            Directory.CreateDirectory(sink);
            var pack = fixture.InstalledPath("Android/Extra/Pack0");
            var first = Path.Combine(pack, "f0.bin");
            using var log = new PendingInstallLog();

            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            var swapped = false;
            var watcher = new Thread(() =>
            {
                while (!stop.IsCancellationRequested && !File.Exists(first))
                {
                    Thread.SpinWait(20);
                }

                if (!stop.IsCancellationRequested)
                {
                    Directory.Move(pack, Path.Combine(fixture.DataDirectory, "moved"));
                    Directory.CreateSymbolicLink(pack, sink);
                    Volatile.Write(ref swapped, true);
                }
            });
            watcher.Start();

            // Each copy waits a moment, so the watcher's swap falls between copies into the folder.
            HotUpdatePendingInstaller.StepHook = step =>
            {
                if (step.StartsWith(HotUpdatePendingInstaller.CopyStagedFileStepPrefix, StringComparison.Ordinal))
                {
                    Thread.Sleep(2);
                }
            };
            try
            {
                fixture.Apply();
            }
            finally
            {
                HotUpdatePendingInstaller.StepHook = null;
                stop.Cancel();
                watcher.Join();
            }

            Assert.True(Volatile.Read(ref swapped), "the watcher never saw the first copy");
            Assert.Empty(Directory.EnumerateFileSystemEntries(sink));
            Assert.Equal(PendingInstallFixture.SentinelContent, File.ReadAllText(fixture.SentinelPath));

            // The install did not commit over the moved folder; its record waits for the next start.
            Assert.Null(fixture.InstalledManifestText());
            Assert.True(File.Exists(fixture.PendingPath));
            Assert.Contains(log.Errors, error => error.Contains("was moved or replaced while it was in use", StringComparison.Ordinal));

            // The next start refuses the linked folder without following it and leaves nothing committed over it.
            fixture.Apply();
            Assert.Empty(Directory.EnumerateFileSystemEntries(sink));
            Assert.Null(fixture.InstalledManifestText());
            Assert.False(File.Exists(fixture.PendingPath));
        }
    }
}
