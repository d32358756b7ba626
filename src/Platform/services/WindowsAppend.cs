using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Platform.Services;

/// <summary>
/// A file opened on Windows for appending only (FILE_APPEND_DATA without FILE_WRITE_DATA): the
/// system puts every write at the file's end as it is then, whoever else appends. .NET's own
/// append mode writes at the offset it keeps, so two processes would write over each other.
/// Shared for reading, writing and deleting, so another copy may append too and rename it.
/// Windows only (kernel32).
/// </summary>
internal sealed class WindowsAppend : IDisposable
{
    private const uint FileAppendData = 0x4, FileReadAttributes = 0x80, Synchronize = 0x100000;
    private const uint ShareAll = 0x1 | 0x2 | 0x4, OpenAlways = 4, OpenExisting = 3, NormalFile = 0x80, BackupSemantics = 0x02000000;

    private readonly SafeFileHandle handle;

    private WindowsAppend(SafeFileHandle handle) => this.handle = handle;

    /// <summary>The file, made when missing; null with the system's words when it cannot be opened.</summary>
    public static WindowsAppend? Open(string path, out string problem)
    {
        var handle = CreateFileW(path, FileAppendData | FileReadAttributes | Synchronize, ShareAll, 0, OpenAlways, NormalFile, 0);
        problem = handle.IsInvalid ? Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()).ToLowerInvariant() : "";
        return handle.IsInvalid ? null : new WindowsAppend(handle);
    }

    /// <summary>Which file is open (its volume and index), whatever its name means by now.</summary>
    public (uint Volume, ulong Index) Identity => IdentityOf(handle);

    /// <summary>Which file <paramref name="path"/> means now; (0, 0) when none.</summary>
    public static (uint Volume, ulong Index) IdentityAt(string path)
    {
        using var named = CreateFileW(path, FileReadAttributes, ShareAll, 0, OpenExisting, BackupSemantics, 0);
        return named.IsInvalid ? (0, 0) : IdentityOf(named);
    }

    public long Size => GetFileSizeEx(handle, out long size) ? size : 0;

    /// <summary>The whole of <paramref name="bytes"/> in one write, at the file's end.</summary>
    public void Write(byte[] bytes)
    {
        if (!WriteFile(handle, bytes, bytes.Length, out int written, 0) || written != bytes.Length)
            throw new IOException($"the log cannot be written ({Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())})");
    }

    public void Dispose() => handle.Dispose();

    private static (uint, ulong) IdentityOf(SafeFileHandle handle)
    {
        // BY_HANDLE_FILE_INFORMATION: the volume's serial at 28, the index's high and low halves at 44 and 48.
        var info = new byte[52];
        if (!GetFileInformationByHandle(handle, info)) return (0, 0);
        return (BitConverter.ToUInt32(info, 28), (ulong)BitConverter.ToUInt32(info, 44) << 32 | BitConverter.ToUInt32(info, 48));
    }

    [DllImport("kernel32.dll", SetLastError = true, CharSet = CharSet.Unicode)]
    private static extern SafeFileHandle CreateFileW(string name, uint access, uint share, nint security, uint disposition, uint flags, nint template);

    [DllImport("kernel32.dll", SetLastError = true)]
    private static extern bool WriteFile(SafeFileHandle handle, byte[] buffer, int count, out int written, nint overlapped);

    [DllImport("kernel32.dll", SetLastError = true)]
    private static extern bool GetFileSizeEx(SafeFileHandle handle, out long size);

    [DllImport("kernel32.dll", SetLastError = true)]
    private static extern bool GetFileInformationByHandle(SafeFileHandle handle, [Out] byte[] info);
}
