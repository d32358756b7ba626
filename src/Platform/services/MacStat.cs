using System.Runtime.InteropServices;

namespace Platform.Services;

/// <summary>
/// macOS's stat and fstat, where Linux has statx: the struct with the 64-bit inode number,
/// one layout on arm64 and x64 (st_dev at 0, st_mode at 4, st_nlink at 6, st_ino at 8,
/// st_size at 96, 144 bytes in all). On x64 that struct comes from the functions' $INODE64
/// names; the plain names there still give the old one of 32-bit inodes.
/// </summary>
internal static class MacStat
{
    public readonly record struct Fields(int Device, int Mode, int Links, ulong Inode, long Size);

    /// <summary>The file open as <paramref name="fd"/>; null when it cannot be asked.</summary>
    public static Fields? OfHandle(int fd)
    {
        var buffer = new byte[Length];
        int result = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? fstat_inode64(fd, buffer) : fstat(fd, buffer);
        return result == 0 ? Read(buffer) : null;
    }

    /// <summary>The file <paramref name="path"/> means, following links; null when none.</summary>
    public static Fields? OfPath(string path)
    {
        var buffer = new byte[Length];
        int result = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? stat_inode64(path, buffer) : stat(path, buffer);
        return result == 0 ? Read(buffer) : null;
    }

    private const int Length = 144;

    internal static Fields Read(byte[] buffer) => new(
        BitConverter.ToInt32(buffer, 0), BitConverter.ToUInt16(buffer, 4), BitConverter.ToUInt16(buffer, 6),
        BitConverter.ToUInt64(buffer, 8), BitConverter.ToInt64(buffer, 96));

    [DllImport("libc", SetLastError = true)]
    private static extern int fstat(int fd, [Out] byte[] buffer);

    [DllImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
    private static extern int fstat_inode64(int fd, [Out] byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buffer);

    [DllImport("libc", EntryPoint = "stat$INODE64", SetLastError = true)]
    private static extern int stat_inode64([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buffer);
}
