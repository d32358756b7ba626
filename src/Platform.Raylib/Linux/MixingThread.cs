using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Platform.Services;

namespace Platform.Backends.Raylib;

/// <summary>
/// The threads that mix the game's sound and hand it to the sound server, served before the
/// rest of the machine where the system permits it (a real-time priority limit, as audio
/// groups have, or root): on a busy machine a mixing thread woken late leaves the server with
/// nothing to play, a click across the whole mix. They are the sound library's own, started
/// when the device opens; a thread starts with the name of the one that started it, so the
/// device is opened under a name of its own and they are found by it. Without permission they
/// stay as they are, said in a detail line.
/// </summary>
[SupportedOSPlatform("linux")]
internal static unsafe partial class MixingThread
{
    private const string Name = "sound device";

    /// <summary>Round-robin at the lowest real-time priority: before every normal thread,
    /// after the sound server's own.</summary>
    private const int Priority = 1;

    /// <summary>Runs <paramref name="open"/> (which opens the device) under the name, then
    /// serves the threads it started first.</summary>
    public static void Open(Action open)
    {
        int self = gettid();
        string? before = Comm(self);
        bool named = prctl(SetName, Name) == 0;
        try
        {
            open();
        }
        finally
        {
            if (named && before is not null) _ = prctl(SetName, before);
        }
        if (!named) return;
        var started = new List<int>();
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            if (int.TryParse(Path.GetFileName(task), out int tid) && tid != self && Comm(tid) == Name) started.Add(tid);
        if (started.Count == 0) return;
        const int RoundRobin = 2, ResetOnFork = 0x40000000;
        int priority = Priority, refused = 0, errno = 0;
        foreach (int tid in started)
        {
            if (sched_setscheduler(tid, RoundRobin | ResetOnFork, &priority) == 0) continue;
            refused++;
            errno = Marshal.GetLastPInvokeError();
        }
        if (refused == 0)
            Log.Detail($"the sound's mixing threads ({started.Count}) run real-time, before the rest of the machine");
        else
            Log.Detail($"the sound's mixing threads run at the machine's normal priority: real-time scheduling is not permitted ({CheckedFile.SystemError(errno)})");
    }

    private static string? Comm(int tid)
    {
        try
        {
            return File.ReadAllText($"/proc/self/task/{tid}/comm").TrimEnd('\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private const int SetName = 15;

    [LibraryImport("libc")]
    private static partial int gettid();

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int prctl(int option, string name);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int sched_setscheduler(int pid, int policy, int* priority);
}
