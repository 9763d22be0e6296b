namespace Vellmark.ContentTool.Staging;

/// <summary>What <see cref="UpdateStager.Stage"/> stages and where.</summary>
/// <param name="DataDirectory">The device's persistent-data folder.</param>
/// <param name="AssetsDirectory">The device's packaged-assets folder (holds <c>Android/</c>).</param>
/// <param name="NewContentRoot">The newer content set (the folder that holds <c>Android/</c>).</param>
public sealed record StageOptions(string DataDirectory, string AssetsDirectory, string NewContentRoot);
