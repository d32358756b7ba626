using System.Runtime.InteropServices;

namespace TestFiles;

/// <summary>What can stand where a loader expects its file: each made at a path for a test.
/// Shared by the test projects (linked into each).</summary>
public static class StandIns
{
    public const string Folder = "a folder", Pipe = "a named pipe", Zero = "a link to /dev/zero", Huge = "a file over its limit";

    public static readonly string[] All = [Folder, Pipe, Zero, Huge];

    /// <summary>Puts <paramref name="what"/> at <paramref name="path"/> (replacing a file there).
    /// A file over its limit is sparse, <paramref name="start"/> then holes up to <paramref name="size"/>.</summary>
    public static void Make(string path, string what, byte[]? start = null, long size = 0)
    {
        if (File.Exists(path)) File.Delete(path);
        switch (what)
        {
            case Folder: Directory.CreateDirectory(path); break;
            case Pipe:
                if (mkfifo(path, Convert.ToUInt32("644", 8)) != 0) throw new IOException($"mkfifo {path} failed");
                break;
            case Zero: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case Huge:
                using (var f = new FileStream(path, FileMode.Create))
                {
                    f.Write(start ?? []);
                    f.SetLength(size);
                }
                break;
            default: throw new ArgumentException(what, nameof(what));
        }
    }

    /// <summary>How a loader names it after the file's name.</summary>
    public static string Said(string what, long limit = 0) => what switch
    {
        Folder => "is a folder, not a file",
        Pipe => "is a named pipe, not a file",
        Zero => "is a device, not a file",
        _ => $"more than the {limit / (1024 * 1024)} MB allowed",
    };

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
