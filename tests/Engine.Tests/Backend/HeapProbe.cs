using System.Runtime.InteropServices;
using Moxaro.Engine.Backend;
using Moxaro.Engine.Interop;

namespace Moxaro.Engine.Tests.Backend;

/// <summary>The allocator checks, each run in a process of its own so that it starts on a fresh heap: a test run's heap has tens of
/// megabytes free across its arenas, which a block below the largest freed one can come from.</summary>
/// <remarks>The test assembly's entry point: <c>dotnet Moxaro.Engine.Tests.dll heap CASE</c> prints what failed and exits 1, or exits 0.</remarks>
public static class HeapProbe
{
    private const int MiB = 1 << 20;

    /// <summary>The checks by name.</summary>
    public static readonly IReadOnlyDictionary<string, Func<string?>> Cases = new Dictionary<string, Func<string?>>
    {
        ["mapped"] = () => NativeHeap.KeepLargeBlocksMapped() ? SmallerBlocksStillMapped() : "the setting was not made",
        ["window"] = () =>
        {
            var backend = new RaylibBackend(200, 200, "heap test", antiAliasing: false);
            backend.Open();
            try
            {
                return SmallerBlocksStillMapped();
            }
            finally
            {
                backend.Close();
            }
        },
        ["top"] = () => NativeHeap.KeepLargeBlocksMapped() ? FreedTopKept() : "the setting was not made",
    };

    /// <summary>Runs the named check.</summary>
    public static int Main(string[] args)
    {
        if (args is not ["heap", var name] || !Cases.TryGetValue(name, out var check))
        {
            Console.Error.WriteLine("usage: heap " + string.Join('|', Cases.Keys));
            return 2;
        }
        var problem = check();
        if (problem == null) return 0;
        Console.WriteLine(problem);
        return 1;
    }

    private static LibC.MallInfo2 MallInfo() => LibC.MallInfo();

    // glibc's own rule would take the size of the largest mapped block freed, so after the 16 MiB one (it takes up to 32 MiB) a smaller
    // block would come from the heap. The block is larger than all the heap has free, so no free chunk can serve it: it is mapped, or the heap grows.
    private static string? SmallerBlocksStillMapped()
    {
        Marshal.FreeHGlobal(Marshal.AllocHGlobal(16 * MiB));
        var free = (long)MallInfo().FordBlks;
        var size = Math.Max(NativeHeap.LargeBlock, free + 256 * 1024);
        if (size >= 16 * MiB) return $"the heap has {free} bytes free, too many for a block below 16 MiB to need new pages";
        var before = (long)MallInfo().HBlkHd;
        var block = Marshal.AllocHGlobal((nint)size);
        var mapped = (long)MallInfo().HBlkHd - before;
        Marshal.FreeHGlobal(block);
        if (mapped < size) return $"a block of {size} bytes took {mapped} mapped bytes";
        var after = (long)MallInfo().HBlkHd;
        return after == before ? null : $"{after - before} mapped bytes stayed after the block was freed";
    }

    // Blocks below the mapped size, freed at the heap's top, stay with the heap rather than going back to the system.
    private static string? FreedTopKept()
    {
        const int Block = 64 * 1024;
        var blocks = new nint[128];
        for (var i = 0; i < blocks.Length; i++) blocks[i] = Marshal.AllocHGlobal(Block);
        var grown = (long)MallInfo().Arena;
        for (var i = blocks.Length - 1; i >= 0; i--) Marshal.FreeHGlobal(blocks[i]);
        var after = (long)MallInfo().Arena;
        return after >= grown ? null : $"the heap gave {grown - after} bytes of its freed top back to the system";
    }
}
