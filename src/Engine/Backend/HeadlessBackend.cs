namespace Moxaro.Engine.Backend;

/// <summary>No window: a fixed frame delta, a fixed screen size, no drawing and a clipboard that records. Every logic test runs on it.</summary>
public sealed class HeadlessBackend : IBackend, IClipboard
{
    private readonly List<string> _copies = new();
    private string _clipboard = string.Empty;
    private double _time;

    /// <summary>Creates a backend with a fixed delta and screen size.</summary>
    public HeadlessBackend(float fixedDelta = 1f / 60f, int width = 540, int height = 960)
    {
        FixedDelta = fixedDelta;
        Width = width;
        Height = height;
    }

    /// <summary>The delta of every frame; tests may change it between frames.</summary>
    public float FixedDelta { get; set; }

    /// <summary>Screen width in pixels; changes apply at the next frame.</summary>
    public int Width { get; set; }

    /// <summary>Screen height in pixels; changes apply at the next frame.</summary>
    public int Height { get; set; }

    /// <summary>Focus reported at the next frame.</summary>
    public bool Focused { get; set; } = true;

    /// <summary>Pause reported at the next frame.</summary>
    public bool Paused { get; set; }

    /// <summary>Set to close the "window" at the end of the next frame.</summary>
    public bool CloseRequested { get; set; }

    /// <summary>Frames rendered so far.</summary>
    public int RenderCount { get; private set; }

    /// <summary>The last frame-rate target asked for.</summary>
    public int TargetFrameRate { get; private set; } = -1;

    /// <summary>How often the native memory was asked to be given back.</summary>
    public int FreeMemoryReleases { get; private set; }

    /// <summary>True once closed.</summary>
    public bool Closed { get; private set; }

    /// <inheritdoc />
    public string Name => "headless";

    /// <inheritdoc />
    public void Open()
    {
        Loop.Screen.Set(Width, Height);
    }

    /// <inheritdoc />
    public float FrameDelta()
    {
        _time += FixedDelta;
        return FixedDelta;
    }

    /// <inheritdoc />
    public double RealTime() => _time;

    private readonly List<Input.WheelEvent> _wheel = new();

    /// <summary>Turns the wheel at a screen point; the turn arrives with the next poll, as a window's would.</summary>
    public void TurnWheel(float notches, System.Numerics.Vector2 at) => _wheel.Add(new Input.WheelEvent(notches, at));

    /// <inheritdoc />
    public void PollEvents(BackendEvents events)
    {
        foreach (var turn in _wheel) Input.Input.QueueWheel(turn);
        _wheel.Clear();
        events.Size = (Width, Height);
        events.Focused = Focused;
        events.Paused = Paused;
    }

    /// <inheritdoc />
    public void Render() => RenderCount++;

    /// <summary>Frames held back so far.</summary>
    public int HeldCount { get; private set; }

    /// <inheritdoc />
    public bool Hold()
    {
        HeldCount++;
        return false;
    }

    /// <inheritdoc />
    public void SetTargetFrameRate(int fps) => TargetFrameRate = fps;

    /// <inheritdoc />
    public bool Screenshot(string path) => false;

    /// <inheritdoc />
    public void ReleaseFreeMemory() => FreeMemoryReleases++;

    /// <inheritdoc />
    public void Close() => Closed = true;

    /// <summary>Every text put on the clipboard, in order.</summary>
    public IReadOnlyList<string> Copies => _copies;

    /// <inheritdoc />
    public string GetClipboardText() => _clipboard;

    /// <inheritdoc />
    public void SetClipboardText(string text)
    {
        _clipboard = text;
        _copies.Add(text);
    }
}
