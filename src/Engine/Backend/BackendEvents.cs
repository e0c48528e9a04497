namespace Moxaro.Engine.Backend;

/// <summary>Window events a backend reports during <see cref="IBackend.PollEvents"/>.</summary>
public sealed class BackendEvents
{
    /// <summary>The window's size in pixels after this poll.</summary>
    public (int Width, int Height) Size { get; set; } = (540, 960);

    /// <summary>Whether the window has focus.</summary>
    public bool Focused { get; set; } = true;

    /// <summary>Whether the application is paused (minimised on a desktop).</summary>
    public bool Paused { get; set; }
}
