using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Town.Engine.Raylib;

/// <summary>
/// ALSA prints a page of errors to stderr when a machine has no sound card; the game says so once in its
/// own log instead. The handler ignores its variadic arguments, which the caller cleans up.
/// </summary>
internal static unsafe class AlsaErrorSilencer
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }

    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            SetHandler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA library: nothing to silence.
        }
    }
}
