namespace Vellmark.StartupProfile;

/// <summary>What one frame of the start-up looked like at its end.</summary>
/// <param name="Frame">The frame number.</param>
/// <param name="Milliseconds">Time since the process started.</param>
/// <param name="TargetFrameRate">The frame rate in force (-1: the platform's, unlimited headless).</param>
/// <param name="StoredFiles">Startup files held in the start-up layer's byte store.</param>
/// <param name="StoredBytes">Their bytes together.</param>
/// <param name="Assemblies">Assemblies loaded in the process.</param>
/// <param name="HeapBytes">Managed heap in use.</param>
internal sealed record FrameRow(long Frame, double Milliseconds, int TargetFrameRate, int StoredFiles, long StoredBytes, int Assemblies, long HeapBytes);
