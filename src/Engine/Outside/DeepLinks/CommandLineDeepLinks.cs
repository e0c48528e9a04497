using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;

namespace Moxaro.Engine.Outside;

/// <summary>The desktop's link source: the address given on the command line, reported once on the main thread; tests report their own.</summary>
public sealed class CommandLineDeepLinks : IDeepLinkSource
{
    /// <inheritdoc />
    public event Action<DeepLinkReport>? LinkActivated;

    /// <summary>Reports an address now, on the calling thread; an address that does not parse is logged and dropped (false).</summary>
    public bool Report(string? address)
    {
        if (!DeepLinkReport.TryCreate(address, out var report))
        {
            EngineLog.Warning($"Deep link dropped: '{address}' is not an absolute address.");
            return false;
        }
        LinkActivated?.Invoke(report!);
        return true;
    }

    /// <summary>Reports an address at the start of the next frame, after the start-up that runs before it.</summary>
    public void ReportNextFrame(string? address) => MainThread.Post(() => Report(address));
}
