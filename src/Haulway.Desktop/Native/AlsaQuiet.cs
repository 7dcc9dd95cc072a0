using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Haulway.Desktop.Native;

/// <summary>
/// On a machine without a sound card the ALSA library prints dozens of lines straight to stderr while
/// the sound device is probed. Our own log already says the game runs silent, so those lines go.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    public static void Install()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA here: nothing to quieten.
        }
    }

    // ALSA's handler is variadic; the extra arguments are never read, which the SysV and AArch64
    // calling conventions allow.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
