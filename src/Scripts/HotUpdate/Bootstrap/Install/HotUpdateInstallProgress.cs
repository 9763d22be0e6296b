/// <summary>How far the installation of a staged update has got: files copied into the install root out of all it copies.</summary>
/// <param name="Version">The content version being installed.</param>
/// <param name="FilesCopied">Files copied so far.</param>
/// <param name="FileCount">Files the update copies.</param>
public readonly record struct HotUpdateInstallProgress(string Version, int FilesCopied, int FileCount);
