namespace Moxaro.Engine.Backend;

/// <summary>A backend whose window can open while the caller goes on with work that needs no window.</summary>
public interface IOpensAhead
{
    /// <summary>Starts opening; nothing of the window may be used until <see cref="FinishOpen"/>.</summary>
    void BeginOpen();

    /// <summary>True once waiting in <see cref="FinishOpen"/> would not block.</summary>
    bool Opened { get; }

    /// <summary>Waits at most <paramref name="timeout"/> for <see cref="Opened"/>; answers whether it holds.</summary>
    bool WaitOpened(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (!Opened && DateTime.UtcNow < until) Thread.Sleep(1);
        return Opened;
    }

    /// <summary>Waits for the window and completes the opening on the calling thread; does nothing once open.</summary>
    void FinishOpen();
}
