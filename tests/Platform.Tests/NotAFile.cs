using System.Runtime.InteropServices;

namespace Platform.Tests;

/// <summary>Things put where a file is expected, as a player's folder may hold them.</summary>
internal static class NotAFile
{
    /// <summary>Puts <paramref name="kind"/> at <paramref name="path"/>: "fifo" (a named pipe),
    /// "zero" (a link to /dev/zero), "folder", or "link:TARGET" (a symbolic link).</summary>
    public static void Put(string kind, string path)
    {
        switch (kind)
        {
            case "fifo": Assert.Equal(0, mkfifo(path, Convert.ToUInt32("644", 8))); break;
            case "zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
            default:
                Assert.StartsWith("link:", kind, StringComparison.Ordinal);
                File.CreateSymbolicLink(path, kind["link:".Length..]);
                break;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
