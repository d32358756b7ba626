using System.Runtime.InteropServices;

namespace Platform.Services;

/// <summary>What a path names, asked without opening it: opening a named pipe for reading
/// waits for a writer, and a device such as /dev/zero never ends, so a loader must know before
/// it reads.</summary>
public readonly record struct FileKind(FileKind.Type What, long Size)
{
    public enum Type { Missing, Regular, Folder, Pipe, Device, Socket, Other, Unknown }

    /// <summary>In words, for a log line: "a named pipe", "a folder", ...</summary>
    public string Description => What switch
    {
        Type.Missing => "missing",
        Type.Regular => "a file",
        Type.Folder => "a folder",
        Type.Pipe => "a named pipe",
        Type.Device => "a device",
        Type.Socket => "a socket",
        _ => "not a file",
    };

    /// <summary>The kind of <paramref name="path"/>, following links.</summary>
    public static FileKind Of(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                return Stat(path);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // An old C library without statx: the portable answer below.
            }
        }
        if (Directory.Exists(path)) return new(Type.Folder, 0);
        var info = new FileInfo(path);
        return info.Exists ? new(Type.Regular, info.Length) : new(Type.Missing, 0);
    }

    /// <summary>Where <paramref name="path"/> leads when it is a symbolic link, else null.</summary>
    public static string? LinkTarget(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>"a link to /x, which does not exist" for a symbolic link that leads nowhere (the
    /// path then looks missing, and a player would not know why their file is not read), else null.</summary>
    public static string? DanglingLink(string path) =>
        // Of follows the link (.NET's own Exists would find the link itself there).
        LinkTarget(path) is { } target && Of(path).What == Type.Missing ? $"a link to {target}, which does not exist" : null;

    /// <summary>The kind of the file open as <paramref name="fd"/> (Linux and macOS): what was
    /// opened, whatever the path names by now.</summary>
    public static FileKind OfHandle(int fd)
    {
        if (OperatingSystem.IsMacOS()) return MacStat.OfHandle(fd) is { } mac ? new(TypeOf(mac.Mode), mac.Size) : new(Type.Unknown, 0);
        const int EmptyPath = 0x1000;
        return Stat(fd, "", EmptyPath);
    }

    private static FileKind Stat(string path)
    {
        const int AtFdCwd = -100;
        return Stat(AtFdCwd, path, 0);
    }

    // statx's buffer has one layout on every Linux architecture (struct stat has not).
    private static FileKind Stat(int dirfd, string path, int flags)
    {
        const int StatxType = 0x1, StatxSize = 0x200, ENOENT = 2, ENOTDIR = 20;
        var buffer = new byte[256];
        if (Posix.statx(dirfd, path, flags, StatxType | StatxSize, buffer) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return new(errno is ENOENT or ENOTDIR ? Type.Missing : Type.Unknown, 0);
        }
        // stx_mode and stx_size, in the machine's byte order.
        int mode = BitConverter.ToUInt16(buffer, 28);
        long size = BitConverter.ToInt64(buffer, 40);
        return new(TypeOf(mode), size);
    }

    // The file type bits, the same on Linux and macOS.
    private static Type TypeOf(int mode) =>
        (mode & 0xF000) switch
        {
            0x8000 => Type.Regular,
            0x4000 => Type.Folder,
            0x1000 => Type.Pipe,
            0x2000 or 0x6000 => Type.Device,
            0xC000 => Type.Socket,
            _ => Type.Other,
        };
}
