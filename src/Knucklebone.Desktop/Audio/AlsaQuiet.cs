using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Knucklebone.Desktop;

/// <summary>
/// On Linux without a sound card, ALSA prints a screenful of its own errors to the terminal while the
/// audio device is probed. The game already says once that it runs silent, so ALSA's own printing is
/// switched off before the device is opened.
/// </summary>
internal static unsafe class AlsaQuiet
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    static extern int SetErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // ALSA's handler takes a format and variable arguments; ignoring all of them is safe with cdecl.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(nint file, int line, nint function, int error, nint format) { }

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = SetErrorHandler(&Ignore);   // a refusal only means ALSA goes on printing
        }
        catch (DllNotFoundException) { }        // no ALSA at all: nothing will print either
        catch (EntryPointNotFoundException) { }
    }
}
