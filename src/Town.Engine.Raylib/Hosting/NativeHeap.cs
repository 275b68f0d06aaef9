using System.Runtime.InteropServices;

namespace Town.Engine.Raylib;

/// <summary>
/// Gives the C heap's free memory back to the system. Pixels decoded and freed by the native code (a
/// scene's textures, decoded ahead and uploaded) otherwise stay counted to the program, as the C library
/// keeps large freed blocks for later. Linux with the GNU C library only; elsewhere it does nothing.
/// </summary>
public static partial class NativeHeap
{
    private static bool s_unavailable = !OperatingSystem.IsLinux();

    public static void Trim()
    {
        if (s_unavailable) return;
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
