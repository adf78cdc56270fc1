using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Baize.Desktop.Audio;

/// <summary>
/// Opens the sound device without the console noise a machine with no device makes: the ALSA library
/// prints dozens of lines while the device search fails, and raylib adds its own warning. The caller
/// says once that play goes on silently.
/// </summary>
internal static partial class QuietAudioProbe
{
    /// <summary>Initialises the device; true when it is ready.</summary>
    public static bool TryOpen()
    {
        SilenceAlsa();
        // Only this call's warnings are held back; later ones still reach the console.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    private static unsafe void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            SetAlsaErrorHandler(&IgnoreAlsaError);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA library: nothing of it to quieten.
        }
    }

    // ALSA's handler is variadic; the trailing arguments are never read, so a fixed signature is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format) { }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static unsafe partial int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);
}
