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

    /// <summary>The threads of a process (all of them, or all but its first) served before all
    /// others, with round-robin real-time scheduling; false when that is not permitted.</summary>
    public static bool ServeFirst(int pid, bool firstThreadToo)
    {
        if (!Environment.IsPrivilegedProcess) return false;
        int priority = 1;
        foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            int tid = int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture);
            // One already real-time keeps its place; one that ended meanwhile is no matter.
            if ((firstThreadToo || tid != pid) && sched_getscheduler(tid) == Normal) _ = sched_setscheduler(tid, RoundRobin, ref priority);
        }
        return true;
    }

    private const int Normal = 0, RoundRobin = 2;

    [DllImport("libc", SetLastError = true)]
    private static extern int sched_getscheduler(int pid);

    [DllImport("libc", SetLastError = true)]
    private static extern int sched_setscheduler(int pid, int policy, ref int priority);
}
