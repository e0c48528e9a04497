using Moxaro.Engine.Interop;

namespace Moxaro.Engine.Backend;

/// <summary>The C library's allocator, as the window's native libraries (raylib, the GL driver) use it.</summary>
internal static class NativeHeap
{
    /// <summary>Blocks of this many bytes or more get pages of their own, given back to the system when freed.</summary>
    public const int LargeBlock = 128 * 1024;

    /// <summary>Free bytes the heap may keep at its top before it hands them back by itself.</summary>
    public const int KeptTop = 64 * 1024 * 1024;

    private const int TrimThresholdOption = -1;
    private const int MmapThresholdOption = -3;
    private static bool s_largeBlocksMapped;
    // Set once the C library is found without malloc_trim (not glibc): no later release asks again.
    private static bool s_trimMissing;
    private static int s_trimRequests;

    /// <summary>Whether <see cref="KeepLargeBlocksMapped"/> makes its setting; a benchmark turns it off to measure glibc's own rules in a process of its own.</summary>
    internal static bool SettingAllowed { get; set; } = true;

    /// <summary>Whether <see cref="ReleaseFreePages"/> trims the heap; a benchmark turns it off to measure what the trim saves.</summary>
    internal static bool TrimAllowed { get; set; } = true;

    /// <summary>Maps every block of <see cref="LargeBlock"/> bytes or more on its own from now on (glibc only); true once that holds.</summary>
    /// <remarks>glibc raises the size it maps on its own to the largest mapped block freed so far. After the font atlases are built that is
    /// several megabytes, and from then on the GL driver's and raylib's multi-megabyte temporaries come from the heap, where each leaves a hole
    /// that a later, larger one cannot reuse: resident memory climbs level after level while the bytes in use stay flat.
    /// Fixing that size also fixes the size of free top the heap keeps, at 128 KiB, so the top would be handed back and faulted in again frame
    /// after frame; the top's bound is set to <see cref="KeptTop"/>, the most glibc's own rule would raise it to.</remarks>
    public static bool KeepLargeBlocksMapped()
    {
        if (s_largeBlocksMapped) return true;
        if (!SettingAllowed || !OperatingSystem.IsLinux()) return false;
        try
        {
            s_largeBlocksMapped = LibC.Mallopt(TrimThresholdOption, KeptTop) == 1 && LibC.Mallopt(MmapThresholdOption, LargeBlock) == 1;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
        return s_largeBlocksMapped;
    }

    /// <summary>Hands the whole free pages inside the heap back to the system (glibc only); true when any went back.</summary>
    /// <remarks>The heap only shrinks from its top by itself. Memory freed below a block still in use stays resident, so a burst of small
    /// blocks freed at the end of a level stays counted until something reuses it.</remarks>
    public static bool ReleaseFreePages()
    {
        if (!TrimAllowed || s_trimMissing || !OperatingSystem.IsLinux()) return false;
        try
        {
            return LibC.MallocTrim(0) == 1;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            s_trimMissing = true;
            return false;
        }
    }

    /// <summary>Runs <see cref="ReleaseFreePages"/> on a pool thread, so the frame that asks goes on at once; a request while a trim runs makes it run once more.</summary>
    /// <remarks>glibc's trim takes each arena's lock in turn while it walks it, so it is safe beside the main thread's own allocations, which wait
    /// for it only while their own arena is walked.</remarks>
    public static void ReleaseFreePagesInBackground()
    {
        if (!TrimAllowed || Interlocked.Increment(ref s_trimRequests) != 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            int served;
            do
            {
                served = Volatile.Read(ref s_trimRequests);
                ReleaseFreePages();
            }
            while (Interlocked.Add(ref s_trimRequests, -served) != 0);
        }, null);
    }
}
