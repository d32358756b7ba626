using System.Runtime.InteropServices;

namespace Platform.Services;

/// <summary>The C library's file calls the loaders, the stores, the lock, the log and the
/// standard streams need and .NET does not give: opening without following a link or waiting
/// on a pipe, flock, appends in one write, a folder's sync, what a file is. Each sets the error number, read with <see cref="Marshal.GetLastPInvokeError"/>.</summary>
internal static partial class Posix
{
    [LibraryImport("libc", SetLastError = true)]
    public static partial int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [LibraryImport("libc", SetLastError = true)]
    public static partial int close(int fd);

    [LibraryImport("libc", SetLastError = true)]
    public static partial int flock(int fd, int operation);

    [LibraryImport("libc", SetLastError = true)]
    public static partial int fcntl(int fd, int command);

    [LibraryImport("libc", SetLastError = true)]
    public static partial nint write(int fd, ref byte buffer, nint count);

    [LibraryImport("libc", SetLastError = true)]
    public static partial nint pwrite(int fd, byte[] buffer, nint count, long offset);

    [LibraryImport("libc", SetLastError = true)]
    public static partial nint pread(int fd, [Out] byte[] buffer, nint count, long offset);

    [LibraryImport("libc", SetLastError = true)]
    public static partial int fsync(int fd);

    [LibraryImport("libc", SetLastError = true)]
    public static partial int access([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    /// <summary>statx's buffer has one layout on every Linux architecture (struct stat has not).</summary>
    [LibraryImport("libc", SetLastError = true)]
    public static partial int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mask, [Out] byte[] buffer);

    [LibraryImport("libc", SetLastError = true)]
    public static partial int rename([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);
}
