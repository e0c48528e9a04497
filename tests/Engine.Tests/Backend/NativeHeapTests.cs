using System.Diagnostics;
using System.Runtime.InteropServices;
using Moxaro.Engine.Backend;
using Moxaro.Engine.Interop;
using Moxaro.Tests.Shared.X11;

namespace Moxaro.Engine.Tests.Backend;

/// <summary>Large native blocks freed while the window is open go back to the system instead of leaving holes in the heap.</summary>
public sealed class NativeHeapTests
{
    private static bool HasMallInfo() => !double.IsNaN(ProcessMemory.NativeInUseBytes());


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
            Assert.Equal(0, LibC.Mincore((nint)start, (nuint)(end - start), pages));
            resident += pages.Count(p => (p & 1) != 0);
            all += pages.Length;
        }
        return (resident, all);
    }

    // Blocks this small come from the heap itself, which gives back only what is free at its top.
    private const int Block = 32 * 1024;

    // Frees 128 written blocks below one still in use, which it returns.
    private static nint FreeBelowABlockInUse(nint[] blocks)
    {
        var fill = new byte[Block];
        Array.Fill(fill, (byte)1);
        for (var i = 0; i < blocks.Length; i++)
        {
            blocks[i] = Marshal.AllocHGlobal(Block);
            Marshal.Copy(fill, 0, blocks[i], Block);
        }
        var above = Marshal.AllocHGlobal(Block);
        foreach (var b in blocks) Marshal.FreeHGlobal(b);
        return above;
    }

    [SkippableFact]
    public void Pages_freed_below_a_block_still_in_use_go_back_to_the_system_when_free_memory_is_released()
    {
        Skip.IfNot(HasMallInfo(), "the allocator's figures are read from glibc");
        var blocks = new nint[128];
        var above = FreeBelowABlockInUse(blocks);
        try
        {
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
    public void A_release_in_the_background_gives_the_freed_pages_back_each_time_it_is_asked()
    {
        Skip.IfNot(HasMallInfo(), "the allocator's figures are read from glibc");
        for (var round = 1; round <= 3; round++)
        {
            var blocks = new nint[128];
            var above = FreeBelowABlockInUse(blocks);
            try
            {
                var freed = Residency(blocks, Block);
                Skip.If(freed.Resident < freed.Pages * 9 / 10, "the allocator gave the freed blocks back by itself");

                NativeHeap.ReleaseFreePagesInBackground();

                // The trim runs on a pool thread: its result is awaited, with a bound far past any trim's length so a lost request fails.
                var waited = Stopwatch.StartNew();
                var released = Residency(blocks, Block);
                while (released.Resident >= released.Pages / 2 && waited.Elapsed < TimeSpan.FromSeconds(30))
                {
                    Thread.Sleep(10);
                    released = Residency(blocks, Block);
                }
                Assert.True(released.Resident < released.Pages / 2, $"request {round}: {released.Resident} of {released.Pages} freed pages are still resident");
            }
            finally
            {
                Marshal.FreeHGlobal(above);
            }
        }
    }

    // The check in a process of its own, on the display this process names.
    private static void RunProbe(string check)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(HeapProbe).Assembly.Location);
        psi.ArgumentList.Add("heap");
        psi.ArgumentList.Add(check);
        using var probe = Process.Start(psi)!;
        var output = probe.StandardOutput.ReadToEndAsync();
        var errors = probe.StandardError.ReadToEndAsync();
        if (!probe.WaitForExit(120_000))
        {
            probe.Kill(entireProcessTree: true);
            Assert.Fail($"the {check} check did not end: {output.Result}{errors.Result}");
        }
        Assert.True(probe.ExitCode == 0, $"{check} (exit {probe.ExitCode}): {output.Result}{errors.Result}");
    }

    [SkippableTheory]
    // A block smaller than a large one freed before still gets pages of its own.
    [InlineData("mapped")]
    // Blocks freed at the heap's top stay with it, so the next frame's blocks need no new pages.
    [InlineData("top")]
    public void Once_large_blocks_are_kept_mapped(string check)
    {
        Skip.IfNot(HasMallInfo(), "the allocator's figures are read from glibc");
        RunProbe(check);
    }

    [SkippableFact]
    public void The_window_keeps_large_blocks_mapped_from_its_opening()
    {
        Skip.IfNot(HasMallInfo(), "the allocator's figures are read from glibc");
        using var display = WindowDisplay.Acquire();
        Skip.If(display == null, "no display and no Xvfb: the window test is skipped (install xvfb to run it)");
        RunProbe("window");
    }
}
