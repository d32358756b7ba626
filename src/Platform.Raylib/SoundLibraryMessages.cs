using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Platform.Services;

namespace Platform.Backends.Raylib;

/// <summary>
/// Routes raylib's trace lines into the log, and keeps the sound libraries' own complaints off
/// the terminal. Without a sound card, opening the device made ALSA print some thirty lines
/// straight to stderr and raylib one to stdout, before the game's own line. On Linux ALSA's
/// messages come here through <see cref="AlsaErrorHandler"/> instead, and raylib's through a
/// trace callback. While the device opens, both are only counted, for a short summary in the
/// game's one line; later ones reach the log, a few at most.
/// </summary>
internal static unsafe class SoundLibraryMessages
{
    private const int MaxLaterLines = 10;

    private static readonly string[] AssetPrefixes = { "IMAGE:", "FILEIO:", "TEXTURE:", "FONT:", "WAVE:", "STREAM:", "AUDIO:" };

    private static readonly object Gate = new();
    private static bool installed;
    private static bool opening;
    private static int alsaCount;
    private static string? alsaFirst;
    private static readonly List<string> raylibWhileOpening = new();
    private static int laterAlsaLines;

    /// <summary>Thread that is opening the device: raylib's messages from it belong to the summary.</summary>
    [ThreadStatic] private static bool isOpeningThread;

    /// <summary>raylib's messages while this thread loads a sound (see <see cref="WhileLoading"/>).</summary>
    [ThreadStatic] private static List<string>? loading;

    /// <summary>Sends raylib's trace lines into the log from now on (at raylib's own level filter).</summary>
    public static void Install()
    {
        lock (Gate)
        {
            if (installed) return;
            installed = true;
        }
        SetTraceLogCallback(&OnTrace);
        if (OperatingSystem.IsLinux()) AlsaErrorHandler.Install();
    }

    /// <summary>Runs <paramref name="open"/> with the libraries' messages held back; answers
    /// a short summary of them ("" when they said nothing).</summary>
    public static string Quietly(Action open)
    {
        Install();
        lock (Gate)
        {
            opening = true;
            alsaCount = 0;
            alsaFirst = null;
            raylibWhileOpening.Clear();
        }
        isOpeningThread = true;
        try
        {
            open();
        }
        finally
        {
            isOpeningThread = false;
            lock (Gate) opening = false;
        }
        lock (Gate)
        {
            var parts = new List<string>();
            if (raylibWhileOpening.Count > 0) parts.Add("raylib: " + string.Join("; ", raylibWhileOpening.Distinct().Take(3)));
            if (alsaCount > 0) parts.Add($"ALSA: {alsaCount} error{(alsaCount == 1 ? "" : "s")}, the first in {alsaFirst}");
            return string.Join("; ", parts);
        }
    }

    /// <summary>Runs <paramref name="load"/>; what raylib said meanwhile on this thread, for the
    /// reason a sound could not be loaded ("" when it said nothing).</summary>
    public static string WhileLoading(Action load)
    {
        loading = new List<string>();
        try
        {
            load();
            return string.Join("; ", loading.Distinct().Take(3));
        }
        finally
        {
            loading = null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (isOpeningThread)
            {
                lock (Gate) raylibWhileOpening.Add(message.StartsWith("AUDIO: ", StringComparison.Ordinal) ? message[7..] : message);
                return;
            }
            if (loading is { } said)
            {
                said.Add(message);
                return;
            }
            // Files that fail to load are reported by the game with their names; raylib's
            // nameless lines about them would only say it twice.
            if (AssetPrefixes.Any(p => message.StartsWith(p, StringComparison.Ordinal))) return;
            Log.Write($"raylib {Name((TraceLogLevel)level)}: {message}");
        }
        catch (Exception)
        {
            // Nothing may escape into native code; a lost trace line is the lesser harm.
        }
    }

    /// <summary>An error ALSA reported (see <see cref="AlsaErrorHandler"/>): counted while the
    /// device opens, logged afterwards (a few at most).</summary>
    public static void AlsaSaid(string where, string format)
    {
        bool log;
        lock (Gate)
        {
            if (opening)
            {
                alsaCount++;
                alsaFirst ??= where;
                return;
            }
            log = laterAlsaLines++ < MaxLaterLines;
        }
        if (log) Log.Write($"ALSA error in {where}: {format}");
    }

    private static string Name(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Warning => "warning",
        TraceLogLevel.Error => "error",
        TraceLogLevel.Fatal => "fatal error",
        TraceLogLevel.Info => "info",
        _ => "debug",
    };
}
