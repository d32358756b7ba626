namespace Platform.Services;

/// <summary>Which file a name or an open descriptor means (its device and inode), and how many
/// names it has (Linux and macOS): two names of one file are one file, and a file renamed away is
/// no longer the one its old name means.</summary>
internal readonly record struct FileIdentity(uint DeviceMajor, uint DeviceMinor, ulong Inode, uint Links)
{
    /// <summary>No file: what a missing name gives.</summary>
    public static readonly FileIdentity None = default;

    /// <summary>Whether both mean one file (a missing one is no file).</summary>
    public bool IsSameFile(FileIdentity other) =>
        Inode != 0 && (Inode, DeviceMajor, DeviceMinor) == (other.Inode, other.DeviceMajor, other.DeviceMinor);

    /// <summary>The file <paramref name="path"/> means, following links.</summary>
    public static FileIdentity OfPath(string path) => OperatingSystem.IsMacOS() ? Of(MacStat.OfPath(path)) : Stat(AtFdCwd, path, 0);

    /// <summary>The file open as <paramref name="fd"/>, whatever its name means by now.</summary>
    public static FileIdentity OfHandle(int fd) => OperatingSystem.IsMacOS() ? Of(MacStat.OfHandle(fd)) : Stat(fd, "", EmptyPath);

    private static FileIdentity Of(MacStat.Fields? mac) => mac is { } f ? new((uint)f.Device, 0, f.Inode, (uint)f.Links) : None;

    private const int AtFdCwd = -100, EmptyPath = 0x1000;

    private static FileIdentity Stat(int dirfd, string path, int flags)
    {
        const int StatxNlink = 0x4, StatxIno = 0x100;
        var buffer = new byte[256];
        if (Posix.statx(dirfd, path, flags, StatxNlink | StatxIno, buffer) != 0) return None;
        // stx_nlink, stx_ino, stx_dev_major and stx_dev_minor, in the machine's byte order.
        return new(BitConverter.ToUInt32(buffer, 136), BitConverter.ToUInt32(buffer, 140), BitConverter.ToUInt64(buffer, 32), BitConverter.ToUInt32(buffer, 16));
    }
}
