namespace Moxaro.Engine.Backend;

/// <summary>What the frame loop needs of a platform: a window or none, frame time, events and drawing.</summary>
public interface IBackend
{
    /// <summary>A short name for logs ("raylib", "headless").</summary>
    string Name { get; }

    /// <summary>True when the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Opens the window (or nothing); called once before the first frame.</summary>
    void Open();

    /// <summary>Seconds since the previous frame.</summary>
    float FrameDelta();

    /// <summary>Real seconds since the backend opened.</summary>
    double RealTime();

    /// <summary>Reads input (pointers, wheel turns, key presses) and window events into the engine's state.</summary>
    void PollEvents(BackendEvents events);

    /// <summary>Draws the scene: 3D first, then the UI.</summary>
    void Render();

    /// <summary>Ends a frame that is held back from the screen: nothing is drawn or shown, and the window's events keep coming in.
    /// Answers true when the frame was drawn and shown all the same, as a backend that cannot hold a frame back does.</summary>
    bool Hold()
    {
        Render();
        return true;
    }

    /// <summary>Asks for a frame-rate cap.</summary>
    void SetTargetFrameRate(int fps);

    /// <summary>Writes a PNG of the next drawn frame, before it is shown; false when this backend cannot capture.</summary>
    bool Screenshot(string path);

    /// <summary>Gives memory that the native libraries freed back to the system, at a moment when much was just let go; nothing by default.</summary>
    void ReleaseFreeMemory()
    {
    }

    /// <summary>Ends at once a frame's wait for its time, from any thread: a quit asked for meanwhile then begins without waiting out the frame.</summary>
    void Wake()
    {
    }

    /// <summary>Closes the window and frees what the backend holds.</summary>
    void Close();
}
