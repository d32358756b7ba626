using System.Globalization;
using System.Runtime.InteropServices;

namespace Critterbolt.EndToEnd;

/// <summary>POSIX signals sent straight to a process (no <c>kill</c> program to start).</summary>
internal static class Signals
{
    public const int Kill = 9;
    public const int Term = 15;

    public static void Send(int pid, int signal)
    {
        if (kill(pid, signal) != 0)
            throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture,
                $"signal {signal} to process {pid} failed: errno {Marshal.GetLastPInvokeError()}"));
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
