using System.Runtime.InteropServices;

namespace SevenTails.Desktop;

/// <summary>
/// Large native blocks given back to the system when freed. On Linux, glibc's malloc serves a block
/// of 128 KB or more from a mapping of its own, which goes back to the system when the block is
/// freed; but after each such free it raises that threshold to the freed block's size (up to 32 MB).
/// The software renderer keeps textures in malloc'd blocks, so after the first page is released every
/// later page would come from the main heap, and a released page would stay in the working set. A
/// fixed threshold keeps every texture and decoded page in a mapping of its own.
/// </summary>
static partial class NativeHeap
{
    const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    const int LargeBlock = 256 * 1024;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [StructLayout(LayoutKind.Sequential)]
    struct MallInfo2
    {
        public nuint Arena, OrdBlks, SmBlks, HBlks, HBlkHd, UsmBlks, FsmBlks, UordBlks, FordBlks, KeepCost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 MallInfo();

    /// <summary>Bytes malloc holds in blocks mapped on their own, and in its heaps (in use); zeros where it cannot say.</summary>
    public static (long Large, long Heap) InUse()
    {
        if (!OperatingSystem.IsLinux()) return (0, 0);
        try
        {
            var m = MallInfo();
            return ((long)m.HBlkHd, (long)m.UordBlks);
        }
        catch (DllNotFoundException) { return (0, 0); }
        catch (EntryPointNotFoundException) { return (0, 0); }
    }

    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallOpt(MmapThreshold, LargeBlock); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
