namespace Platform.Services;

/// <summary>
/// The numbers of the open flags and error numbers <see cref="Posix"/>'s callers use that
/// differ between Linux and macOS: the same names, other values (Linux's O_NOFOLLOW is macOS's
/// O_NOCTTY). Each system's own, from its C headers. The access modes, flock's operations and
/// the rest of the error numbers used are the same on both.
/// </summary>
internal readonly record struct PosixNumbers(
    int Create, int NoCtty, int Append, int NonBlock, int NoFollow, int CloseOnExec, int ELOOP, int EWOULDBLOCK)
{
    public const int ReadOnly = 0, WriteOnly = 1, ReadWrite = 2;

    public static readonly PosixNumbers Linux = new(
        Create: 0x40, NoCtty: 0x100, Append: 0x400, NonBlock: 0x800, NoFollow: 0x20000, CloseOnExec: 0x80000,
        ELOOP: 40, EWOULDBLOCK: 11);

    public static readonly PosixNumbers MacOS = new(
        Create: 0x200, NoCtty: 0x20000, Append: 0x8, NonBlock: 0x4, NoFollow: 0x100, CloseOnExec: 0x1000000,
        ELOOP: 62, EWOULDBLOCK: 35);

    /// <summary>This system's.</summary>
    public static PosixNumbers Here => OperatingSystem.IsMacOS() ? MacOS : Linux;
}
