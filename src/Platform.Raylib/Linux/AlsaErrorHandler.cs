using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Platform.Backends.Raylib;

/// <summary>
/// ALSA prints its errors straight to stderr (some thirty lines when a machine has no sound
/// card) unless a handler is set; this one hands them to <see cref="SoundLibraryMessages"/>.
/// libasound is loaded once per process, so the handler set through this copy is the one the
/// sound engine's copy calls. A machine without libasound has no ALSA to quiet.
/// </summary>
[SupportedOSPlatform("linux")]
internal static unsafe class AlsaErrorHandler
{
    public static void Install()
    {
        if (NativeLibrary.TryLoad("libasound.so.2", out var alsa) &&
            NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&OnError);
    }

    // ALSA calls it with a printf format and arguments after it; the format and where it came
    // from say enough, so the arguments are not read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try
        {
            SoundLibraryMessages.AlsaSaid(function == null ? "?" : new string(function), format == null ? "" : new string(format));
        }
        catch (Exception)
        {
            // Nothing may escape into native code; a lost line is the lesser harm.
        }
    }
}
