using System.Runtime.InteropServices;

namespace Town.Engine.Raylib;

/// <summary>
/// The C heap's settings for a program whose native code (raylib, the GL driver, SQLite, the picture
/// library) allocates from many threads: few arenas, large blocks mapped on their own, and free memory
/// given back. Pixels decoded on the thread pool and freed after upload otherwise stay counted to the
/// program, spread over an arena per thread that the C library keeps for later; and each large block
/// freed would raise the size from which blocks are mapped, so later pictures and textures would sit in
/// the arenas, where a freed one leaves holes instead of going back. Linux with the GNU C library only;
/// elsewhere nothing.
/// </summary>
public static partial class NativeHeap
{
    private static bool s_unavailable = !OperatingSystem.IsLinux();

    private const int ArenaMaxOption = -8; // M_ARENA_MAX
    private const int MmapThresholdOption = -3; // M_MMAP_THRESHOLD

    // The C library's own starting threshold, kept fixed: a picture or texture is larger, a glyph or a
    // string smaller.
    private const int MmapThreshold = 128 * 1024;

    /// <summary>
    /// Caps the C heap at two arenas and maps blocks from 128 KiB on their own; call first thing, before
    /// the threads that allocate start.
    /// </summary>
    public static void LimitArenas()
    {
        if (s_unavailable) return;
        try
        {
            _ = MallOpt(ArenaMaxOption, 2);
            _ = MallOpt(MmapThresholdOption, MmapThreshold);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_unavailable = true;
        }
    }

    /// <summary>Gives the C heap's free memory back to the system.</summary>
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

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int option, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
