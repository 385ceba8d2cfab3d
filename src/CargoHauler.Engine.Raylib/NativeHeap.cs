using System.Runtime.InteropServices;

namespace CargoHauler.Engine.Raylib;

/// <summary>
/// How the C library's allocator gives memory back, for the large blocks the software renderer and the window system
/// make and free as the window and the effects change (render targets as big as the window and the like). By default glibc maps a large block on its own only until one such
/// block is freed; then it raises that threshold to the freed block's size, so the later ones come from the shared
/// heap and their freed space stays in the process. With the threshold fixed at 2 MB, every block that large is mapped
/// on its own and handed back when it is freed, so the memory follows what is in use. The renderer's 1 MB blocks,
/// made and freed every few frames, stay below it and are reused from the heap as before (a threshold
/// below them costs some 4 ms of CPU a frame in the free drive). What they and the smaller blocks leave free inside
/// the heap is handed back every half minute, by a worker thread. Elsewhere than glibc nothing changes.
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>The smallest block mapped on its own.</summary>
    public const int LargeBlock = 2 * 1024 * 1024;

    const int MmapThreshold = -3; // M_MMAP_THRESHOLD

    /// <summary>Fixes the threshold, before the graphics library makes its first blocks. False where the C library
    /// has no such setting.</summary>
    public static bool KeepLargeBlocksApart()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return Mallopt(MmapThreshold, LargeBlock) == 1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>How often the heap's free pages are handed back.</summary>
    public static readonly TimeSpan TrimInterval = TimeSpan.FromSeconds(30);

    static Timer? _trimming;

    /// <summary>From now on hands the free pages inside the heap back every <see cref="TrimInterval"/>, off the frame
    /// loop, for as long as the process runs.</summary>
    public static void TrimRegularly()
    {
        if (!OperatingSystem.IsLinux() || _trimming != null) return;
        _trimming = new Timer(_ =>
        {
            try { _ = MallocTrim(0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _trimming?.Dispose(); }
        }, null, TrimInterval, TrimInterval);
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
