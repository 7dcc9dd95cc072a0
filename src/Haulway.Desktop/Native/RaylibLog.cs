using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Haulway.Platform;
using Raylib_cs;

namespace Haulway.Desktop.Native;

/// <summary>
/// Sends raylib's messages to our log instead of stdout, which belongs to --stats and --prefs. Only
/// warnings and errors pass; raylib's chatty start-up lines stay out of the log file.
/// </summary>
internal static unsafe partial class RaylibLog
{
    private const int BufferSize = 2048;

    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        // The message arrives as printf format plus a va_list; formatting it needs libc's vsnprintf,
        // whose va_list passing we only rely on for the SysV x64 ABI.
        if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64)
        {
            Raylib.SetTraceLogCallback(&OnMessage);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var buffer = stackalloc byte[BufferSize];
            var n = vsnprintf(buffer, BufferSize, format, args);
            if (n < 0)
            {
                return;
            }

            var text = Marshal.PtrToStringUTF8((nint)buffer) ?? "";
            if (IsNoise(text))
            {
                return;
            }

            if (level >= (int)TraceLogLevel.Error)
            {
                Log.Error($"raylib: {text}");
            }
            else if (level == (int)TraceLogLevel.Warning)
            {
                Log.Warning($"raylib: {text}");
            }
        }
        catch (Exception)
        {
            // Nothing may unwind into native code.
        }
    }

    /// <summary>Glyphs taller than the nominal size (j, |, ý) are normal for a TrueType font.</summary>
    private static bool IsNoise(string text) =>
        text.StartsWith("FONT: Character [", StringComparison.Ordinal) && text.EndsWith("size is bigger than expected font size", StringComparison.Ordinal);

    [LibraryImport("libc")]
    private static partial int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
