using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Trekka.Engine.Raylib;

/// <summary>
/// Opens the sound device without the noise: on a machine without one, the sound library tries every device
/// that ALSA knows, and ALSA prints a line for each failure (dozens before the game's first useful line). The
/// probing runs with ALSA's error printer silenced and the library's own log at errors only, and the game
/// says once what came of it.
/// </summary>
static unsafe class QuietSoundProbe
{
    /// <summary>Opens the audio device; true when it is ready.</summary>
    public static bool OpenDevice()
    {
        var setHandler = AlsaErrorHandlerSetter();
        if (setHandler != null) setHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Ignore);
        Rl.SetTraceLogLevel(TraceLogLevel.Error);
        try { Rl.InitAudioDevice(); }
        finally
        {
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
            // ALSA's own printer again, for anything a working device reports later.
            if (setHandler != null) setHandler(IntPtr.Zero);
        }
        bool ready = Rl.IsAudioDeviceReady();
        if (!ready) Log.Info("No sound device is ready: the game is silent");
        return ready;
    }

    /// <summary>ALSA's snd_lib_error_set_handler, from the library that the sound library loads too (one copy
    /// per process, so the handler set here is the one it uses); null where there is no ALSA.</summary>
    static delegate* unmanaged[Cdecl]<IntPtr, int> AlsaErrorHandlerSetter()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return null;
        return NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var address)
            ? (delegate* unmanaged[Cdecl]<IntPtr, int>)address
            : null;
    }

    /// <summary>ALSA's error printer takes (file, line, function, error, format, ...): this one prints nothing.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }
}
