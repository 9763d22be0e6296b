namespace Vellmark.ContentTool.Inspecting;

/// <summary>What a client on <see cref="From"/> fetches to move to <see cref="To"/>, by the cheapest route for each changed file.</summary>
/// <param name="To">The release moved to.</param>
/// <param name="From">The release the client runs (installed, with its proof: a delta needs one).</param>
/// <param name="FilesChanged">Files of <see cref="To"/> that the client does not have.</param>
/// <param name="BytesChanged">Their bytes, as whole files.</param>
/// <param name="BytesFetched">What the cheapest routes fetch (the manifest and metadata not counted).</param>
/// <param name="Deltas">Files that come as a delta.</param>
/// <param name="Compressed">Files that come compressed.</param>
/// <param name="Whole">Files that come whole.</param>
public sealed record UpdateCost(string To, string From, int FilesChanged, long BytesChanged, long BytesFetched, int Deltas, int Compressed, int Whole)
{
    /// <summary>Bytes fetched over bytes changed; 0 when nothing changed.</summary>
    public double Ratio => BytesChanged == 0 ? 0 : (double)BytesFetched / BytesChanged;
}
