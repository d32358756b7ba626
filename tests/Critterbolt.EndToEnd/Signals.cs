using System.Globalization;
using System.Runtime.InteropServices;

namespace Critterbolt.EndToEnd;

/// <summary>POSIX signals sent straight to a process (no <c>kill</c> program to start), and its threads'
/// scheduling.</summary>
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

    /// <summary>Every thread of a process but its first (the frame thread) served before all
    /// others, with round-robin real-time scheduling; false when that is not permitted.</summary>
    public static bool ServeFirstAllButFirstThread(int pid)
    {
        if (!Environment.IsPrivilegedProcess) return false;
        int priority = 1;
        foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            int tid = int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture);
            // A thread that ended meanwhile is no matter.
            if (tid != pid) _ = sched_setscheduler(tid, RoundRobin, ref priority);
        }
        return true;
    }

    private const int RoundRobin = 2;

    [DllImport("libc", SetLastError = true)]
    private static extern int sched_setscheduler(int pid, int policy, ref int priority);
}
