namespace Vellmark.Update;

/// <summary>How far a download has come: bytes and files done and in all, and the current rate.</summary>
/// <param name="BytesDone">Bytes that have arrived, those kept from an earlier try included.</param>
/// <param name="BytesTotal">Bytes of every file the download fetches.</param>
/// <param name="FilesDone">Files that have arrived and passed their length and SHA-256 checks.</param>
/// <param name="FilesTotal">Files the download fetches.</param>
/// <param name="BytesPerSecond">The rate over the last second or so; 0 before any byte has arrived.</param>
public readonly record struct UpdateProgress(long BytesDone, long BytesTotal, int FilesDone, int FilesTotal, double BytesPerSecond)
{
    /// <summary>The share done, from 0 to 1; 1 when there is nothing to fetch.</summary>
    public double Fraction => BytesTotal <= 0 ? 1 : Math.Clamp((double)BytesDone / BytesTotal, 0, 1);
}
