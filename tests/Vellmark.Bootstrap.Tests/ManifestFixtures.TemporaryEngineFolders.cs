using Vellmark.Engine.Folders;

namespace Vellmark.Bootstrap.Tests;

internal static partial class ManifestFixtures
{
    /// <summary>
    /// A temporary folder with the engine's data and assets folders pointed below it; restores the
    /// previous overrides and deletes the folder on dispose. Use only in the EngineFolders collection.
    /// </summary>
    public sealed class TemporaryEngineFolders : IDisposable
    {
        private readonly string? previousData = EngineFolders.DataDirectoryOverride;
        private readonly string? previousAssets = EngineFolders.AssetsDirectoryOverride;

        public TemporaryEngineFolders()
        {
            Root = Path.Combine(Path.GetTempPath(), "vellmark-bootstrap-" + Guid.NewGuid().ToString("N"));
            DataPath = Path.Combine(Root, "data");
            AssetsPath = Path.Combine(Root, "assets");
            Directory.CreateDirectory(DataPath);
            Directory.CreateDirectory(AssetsPath);
            EngineFolders.DataDirectoryOverride = DataPath;
            EngineFolders.AssetsDirectoryOverride = AssetsPath;
        }

        public string Root { get; }

        public string DataPath { get; }

        public string AssetsPath { get; }

        /// <summary>Writes <paramref name="content"/> at <paramref name="manifestPath"/> below the install root.</summary>
        public string WriteInstalled(string manifestPath, string content)
        {
            var path = Path.Combine(HotUpdatePaths.InstallRoot, manifestPath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, content);
            return path;
        }

        public void Dispose()
        {
            EngineFolders.DataDirectoryOverride = previousData;
            EngineFolders.AssetsDirectoryOverride = previousAssets;
            if (Directory.Exists(Root))
            {
                Directory.Delete(Root, recursive: true);
            }
        }
    }
}
