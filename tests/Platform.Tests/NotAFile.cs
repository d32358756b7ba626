using System.Runtime.InteropServices;

namespace Platform.Tests;

/// <summary>Puts something other than a readable file where a loader looks for one, as a
/// player's folder may hold it: a named pipe (a read would wait for a writer), a link to
/// /dev/zero (a read would never end), a folder, a file of <c>hugeSize</c> bytes (all but one
/// kind of file have no business being that large), or a symbolic link.</summary>
internal static class NotAFile
{
    /// <summary>"fifo", "zero", "folder" or "link:TARGET" at <paramref name="path"/>.</summary>
    public static void Put(string kind, string path) => Make(kind, path, 0);

    /// <summary>As <see cref="Put"/>, and "huge": a sparse file of <paramref name="hugeSize"/> bytes.</summary>
    public static void Make(string kind, string path, long hugeSize)
    {
        switch (kind)
        {
            case "fifo": Assert.Equal(0, mkfifo(path, Convert.ToUInt32("644", 8))); break;
            case "zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "huge":
                using (var fs = File.Create(path)) fs.SetLength(hugeSize);
                break;
            default:
                Assert.StartsWith("link:", kind, StringComparison.Ordinal);
                File.CreateSymbolicLink(path, kind["link:".Length..]);
                break;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
