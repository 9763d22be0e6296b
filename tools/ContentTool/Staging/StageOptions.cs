namespace Vellmark.ContentTool.Staging;

/// <summary>What <see cref="UpdateStager.Stage"/> stages and where.</summary>
/// <param name="DataDirectory">The device's persistent-data folder.</param>
/// <param name="AssetsDirectory">The device's packaged-assets folder (holds <c>Android/</c>).</param>
/// <param name="NewContentRoot">The newer content set (the folder that holds <c>Android/</c>).</param>
public sealed record StageOptions(string DataDirectory, string AssetsDirectory, string NewContentRoot)
{
    /// <summary>The set's signed proof, written before the record (<c>stage-release</c>); null for a plain <c>stage</c>.</summary>
    public Vellmark.Releases.Proofs.ContentProof? Proof { get; init; }

    /// <summary>The root the client trusts, against which the proof is judged; empty when the set is judged as a build without one judges it.</summary>
    public ReadOnlyMemory<byte> TrustedRoot { get; init; }
}
