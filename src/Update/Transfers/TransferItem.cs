namespace Vellmark.Update.Transfers;

/// <summary>One file to fetch, with the length and digests that trusted metadata declares for it.</summary>
/// <param name="Name">The name that messages use, such as the file's manifest path.</param>
/// <param name="Source">The absolute URL to fetch.</param>
/// <param name="Destination">The full path the verified file ends at.</param>
/// <param name="Length">The declared length in bytes; no more is ever accepted.</param>
/// <param name="Sha256">The declared SHA-256 as 64 hexadecimal digits (either case); empty when the
/// metadata declares only a <see cref="Sha512"/>.</param>
public sealed record TransferItem(string Name, Uri Source, string Destination, long Length, string Sha256)
{
    /// <summary>
    /// The trusted folder the destination lies below (the persistent-data folder, for one): no
    /// folder between it and the file, nor the file, its part or its validator, is followed when
    /// it is a link. The destination's own folder when null.
    /// </summary>
    public string? Root { get; init; }

    /// <summary>
    /// The MD5 (32 hexadecimal digits) the file must have as well, such as the one a manifest gives
    /// it; taken in the same pass as the SHA-256. None when null.
    /// </summary>
    public string? Md5 { get; init; }

    /// <summary>
    /// The declared SHA-512 (128 hexadecimal digits), checked in the same pass as the SHA-256 when
    /// given; it stands alone for a file whose metadata lists no SHA-256. None when null.
    /// </summary>
    public string? Sha512 { get; init; }

    /// <summary>The folders that this download has already checked for links (see <see cref="FileDownloader.DownloadAsync"/>).</summary>
    internal Vellmark.Storage.CheckedFolders? Folders { get; init; }

    /// <summary>Where the bytes that have arrived so far are kept.</summary>
    public string PartPath => Destination + PartFile.PartSuffix;

    /// <summary>Where the validator of the kept part is kept.</summary>
    public string ValidatorPath => Destination + PartFile.ValidatorSuffix;

    /// <summary>The folder nothing below which is followed as a link.</summary>
    internal string ContainingRoot => Root ?? Path.GetDirectoryName(Destination)!;
}
