using System.Runtime.InteropServices;

namespace Vellmark.Storage;

/// <summary>
/// The open(2) flags and error numbers that <see cref="FolderHandle"/> uses, which differ between
/// Linux and macOS and, on Linux, between architectures.
/// </summary>
internal sealed record FolderFlags(int ReadOnly, int WriteOnly, int Create, int Exclusive, int NoFollow, int NonBlocking, int CloseOnExec, int Directory, int LinkRefused, int StatNoFollow)
{
    public const int NotPermitted = 1;
    public const int NoSuchEntry = 2;
    public const int AlreadyExists = 17;
    public const int NotAFolder = 20;
    public const int IsAFolder = 21;
    public const int InvalidArgument = 22;

    public const int LockShared = 1;
    public const int LockExclusive = 2;
    public const int LockNonBlocking = 4;

    /// <summary>The values of the system this runs on.</summary>
    public static FolderFlags Current { get; } = ForThisPlatform();

    /// <summary>A folder opened for lookups only, never through a link, not inherited by children.</summary>
    public int Folder => ReadOnly | Directory | NoFollow | NonBlocking | CloseOnExec;

    /// <summary>The trusted root, opened as <see cref="Folder"/> but through a link when it is one.</summary>
    public int Root => ReadOnly | Directory | NonBlocking | CloseOnExec;

    private static FolderFlags ForThisPlatform()
    {
        if (OperatingSystem.IsMacOS())
        {
            return new FolderFlags(0, 0x1, 0x200, 0x800, 0x100, 0x4, 0x1000000, 0x100000, LinkRefused: 62, StatNoFollow: 0x20);
        }

        var arm = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;
        return new FolderFlags(0, 0x1, 0x40, 0x80, arm ? 0x8000 : 0x20000, 0x800, 0x80000, arm ? 0x4000 : 0x10000, LinkRefused: 40, StatNoFollow: 0x100);
    }
}
