using System.Diagnostics;

namespace Platform.Core;

/// <summary>
/// The moment the program began, for the start-up figure in the log. The process's own start
/// time is not it: that is when the process was forked, so a launcher that builds the game and
/// then hands its process over to it (exec) would count its build. The program marks the moment
/// its Main begins; until it does, the process's start time stands in.
/// </summary>
public static class ProgramStart
{
    private static long markedAt;

    /// <summary>Notes now as the program's start; the program's first line calls it.</summary>
    public static void Mark() => markedAt = Stopwatch.GetTimestamp();

    /// <summary>Time since the program began.</summary>
    public static TimeSpan Elapsed
    {
        get
        {
            if (markedAt != 0) return Stopwatch.GetElapsedTime(markedAt);
            using var self = Process.GetCurrentProcess();
            return DateTime.Now - self.StartTime;
        }
    }
}
