using System.Globalization;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Platform.Backends.Raylib;

/// <summary>
/// The size of the game's buffer on the sound server. raylib opens its device with the sound
/// library's defaults, which on PulseAudio (and PipeWire's Pulse server, which libpulse talks
/// to as well) come to 12–19 ms: one late wake-up of the mixing thread on a busy machine and
/// the whole mix drops out for a click. libpulse reads <c>PULSE_LATENCY_MSEC</c> when a stream
/// connects, so it is set in the process's own C environment (.NET's environment calls do not
/// reach it) before the device opens; a player's own setting is left as it is.
/// </summary>
[SupportedOSPlatform("linux")]
internal static partial class SoundServerLatency
{
    public const string Variable = "PULSE_LATENCY_MSEC";

    /// <summary>What the game asks for: the server makes it a buffer of about three quarters
    /// of this, which rides out a busy machine and still starts a sound within the frame or
    /// two a player can tell.</summary>
    public const int Milliseconds = 35;

    /// <summary>Called on the frame thread before any other thread of the game's reads the C
    /// environment (glibc's setenv is not safe beside a getenv elsewhere).</summary>
    public static void Request()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) return;
        try
        {
            _ = setenv(Variable, Milliseconds.ToString(CultureInfo.InvariantCulture), 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
