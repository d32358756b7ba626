using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Critterbolt.Desktop;

/// <summary>
/// On Windows the game is a windowed program, so a player gets no console window beside it; one
/// started from a console (cmd, PowerShell) takes that console for its output, so --help,
/// --version and the log's lines on the terminal still reach the one who asked.
/// </summary>
[SupportedOSPlatform("windows")]
internal static partial class ParentConsole
{
    private const uint AttachParentProcess = unchecked((uint)-1);
    private const int StdOutput = -11, StdError = -12;

    /// <summary>Attaches to the parent's console unless the output already goes somewhere (a pipe,
    /// a file); before anything touches <see cref="Console"/>, which keeps the handles it first found.</summary>
    public static void Attach()
    {
        if (GetStdHandle(StdOutput) != 0 && GetStdHandle(StdError) != 0) return;
        // No parent console (started from the desktop): nothing to attach to, and nothing is shown.
        _ = AttachConsole(AttachParentProcess);
    }

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);
}
