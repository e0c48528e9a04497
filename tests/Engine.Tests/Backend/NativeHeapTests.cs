using System.Runtime.InteropServices;
using Moxaro.Engine.Backend;

namespace Moxaro.Engine.Tests.Backend;

/// <summary>Large native blocks freed while the window is open go back to the system instead of leaving holes in the heap.</summary>
public sealed class NativeHeapTests
{
    private const int MiB = 1 << 20;

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, OrdBlks, SmBlks, HBlks, HBlkHd, UsmBlks, FsmBlks, UordBlks, FordBlks, KeepCost;
    }

    [DllImport("libc.so.6", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 MallInfo();

    // Bytes in blocks that have pages of their own.
    private static long Mapped() => (long)MallInfo().HBlkHd;

    private static bool HasMallInfo()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return false;
        var has = NativeLibrary.TryGetExport(libc, "mallinfo2", out _);
        NativeLibrary.Free(libc);
        return has;
    }

    // glibc's own rule would take the size of the largest mapped block freed, so after the 16 MiB one (the most it takes is 32 MiB) a smaller block would come from the heap.
    // The block is larger than all the heap has free, so no free chunk can serve it: it is mapped, or the heap grows.
    private static void AssertSmallerBlocksStillMapped()
    {
        Marshal.FreeHGlobal(Marshal.AllocHGlobal(16 * MiB));
        var free = (long)MallInfo().FordBlks;
        Skip.If(free > 14L * MiB, "the heap has too much free space for a block below 16 MiB to need new pages");
        var size = (int)Math.Max(NativeHeap.LargeBlock, free + 256 * 1024);
        var before = Mapped();
        var block = Marshal.AllocHGlobal(size);
        var mapped = Mapped() - before;
        Marshal.FreeHGlobal(block);
        Assert.True(mapped >= size, $"a block of {size} bytes took {mapped} mapped bytes");
        Assert.Equal(before, Mapped());
    }

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int mincore(nint address, nuint length, byte[] pages);

    // The pages wholly inside the blocks and how many of them are resident.
    private static (int Resident, int Pages) Residency(nint[] blocks, int size)
    {
        long page = Environment.SystemPageSize;
        var resident = 0;
        var all = 0;
        foreach (var b in blocks)
        {
            var start = ((long)b + page - 1) / page * page;
            var end = ((long)b + size) / page * page;
            var pages = new byte[(end - start) / page];
            Assert.Equal(0, mincore((nint)start, (nuint)(end - start), pages));
            resident += pages.Count(p => (p & 1) != 0);
            all += pages.Length;
        }
        return (resident, all);
    }

    [SkippableFact]
    public void Pages_freed_below_a_block_still_in_use_go_back_to_the_system_when_free_memory_is_released()
    {
        Skip.IfNot(HasMallInfo(), "the allocator's figures are read from glibc");
        // Blocks this small come from the heap itself, which gives back only what is free at its top.
        const int Block = 32 * 1024;
        var blocks = new nint[128];
        var fill = new byte[Block];
        Array.Fill(fill, (byte)1);
        for (var i = 0; i < blocks.Length; i++)
        {
            blocks[i] = Marshal.AllocHGlobal(Block);
            Marshal.Copy(fill, 0, blocks[i], Block);
        }
        var above = Marshal.AllocHGlobal(Block);
        try
        {
            foreach (var b in blocks) Marshal.FreeHGlobal(b);
            var freed = Residency(blocks, Block);
            Skip.If(freed.Resident < freed.Pages * 9 / 10, "the allocator gave the freed blocks back by itself");

            NativeHeap.ReleaseFreePages();

            var released = Residency(blocks, Block);
            Assert.True(released.Resident < released.Pages / 2, $"{released.Resident} of {released.Pages} freed pages are still resident");
        }
        finally
        {
            Marshal.FreeHGlobal(above);
        }
    }

    [SkippableFact]
    public void Once_large_blocks_are_kept_mapped_a_block_smaller_than_one_freed_before_still_gets_pages_of_its_own()
    {
        Skip.IfNot(HasMallInfo(), "the allocator's figures are read from glibc");
        Assert.True(NativeHeap.KeepLargeBlocksMapped());
        AssertSmallerBlocksStillMapped();
    }

    [SkippableFact]
    public void The_window_keeps_large_blocks_mapped_from_its_opening()
    {
        Skip.IfNot(HasMallInfo(), "the allocator's figures are read from glibc");
        var problem = RaylibBackend.DisplayProblem();
        Skip.If(problem != null, problem);
        var backend = new RaylibBackend(200, 200, "heap test", antiAliasing: false);
        backend.Open();
        try
        {
            AssertSmallerBlocksStillMapped();
        }
        finally
        {
            backend.Close();
        }
    }
}
