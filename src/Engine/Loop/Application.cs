using System.Diagnostics;
using System.Runtime.InteropServices;
using Moxaro.Engine.Backend;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Storage;

namespace Moxaro.Engine.Loop;

/// <summary>The frame loop on the main thread: events, updates, routines, simulation, late updates, render, end of frame.</summary>
public static class Application
{
    private static IBackend? s_backend;
    private static readonly BackendEvents s_events = new();
    private static int s_targetFrameRate = -1;
    private static volatile bool s_quitRequested;
    private static IOpensAhead? s_opening;
    private static bool s_paused;
    private static bool s_focused = true;
    private static Func<bool>? s_holdUntil;
    private static double s_holdFor;
    private static double s_holdEnds = double.NaN;
    private static bool s_shotPending;

    /// <summary>The platform name used for bundles.</summary>
    public static string Platform => "Linux";

    /// <summary>The platform the code runs on, for platform branches of the host ("Linux"; tests set "Android" or "IPhonePlayer"); not the bundle platform.</summary>
    public static string RunningPlatform { get; set; } = "Linux";

    /// <summary>Always false: there is no editor.</summary>
    public static bool IsEditor => false;

    /// <summary>True in a debug run of the application (its debug mode); tests set it.</summary>
    public static bool IsDebugBuild { get; set; }

    /// <summary>True between <see cref="Boot"/> and the end of the quit sequence.</summary>
    public static bool IsRunning { get; private set; }

    /// <summary>True once the quit sequence has begun (its notices run with it set).</summary>
    public static bool HasQuit { get; private set; }

    /// <summary>True when the quit sequence's save of the preference store failed, so the progress on disk is older than the run's.</summary>
    public static bool QuitSaveFailed { get; private set; }

    /// <summary>True from a quit's request (<see cref="Quit"/>, a quit signal, the window's close button) until its sequence runs at the end of the frame.</summary>
    public static bool QuitPending => !HasQuit && (s_quitRequested || s_backend is { CloseRequested: true });

    /// <summary>The backend in use, or null before boot.</summary>
    public static IBackend? Backend => s_backend;

    /// <summary>When true, an exception thrown by a component, routine or queued callback is rethrown after logging (tests).</summary>
    public static bool RethrowExceptions { get; set; }

    /// <summary>The frame-rate target; -1 means the backend's default.</summary>
    public static int TargetFrameRate
    {
        get => s_targetFrameRate;
        set
        {
            s_targetFrameRate = value;
            s_backend?.SetTargetFrameRate(value);
        }
    }

    /// <summary>Whether the application is paused (window minimised).</summary>
    public static bool IsPaused => s_paused;

    /// <summary>Whether the window has focus.</summary>
    public static bool IsFocused => s_focused;

    /// <summary>Runs once a frame after the routines with the frame's scaled delta: the fixed-step simulation hangs here.</summary>
    public static event Action<float>? Simulate;

    /// <summary>Runs once a frame after the late updates (tweens hang here).</summary>
    public static event Action? LateTick;

    /// <summary>Raised when the system reports low memory.</summary>
    public static event Action? LowMemory;

    /// <summary>Raised after the quit notices, before the backend closes.</summary>
    public static event Action? Quitting;

    /// <summary>True when the frame last run was drawn and shown; false for a frame held back (see <see cref="HoldFramesUntil"/>) and for one a quit overtook.</summary>
    public static bool FrameShown { get; private set; }

    /// <summary>True while frames are held back from the screen.</summary>
    public static bool HoldingFrames => s_holdUntil != null;

    /// <summary>Holds the coming frames back from the screen until <paramref name="ready"/>, asked just before each frame would be drawn, first answers
    /// true, or until frames have been held for <paramref name="atMostSeconds"/> of real time; from then on every frame is shown.</summary>
    /// <remarks>A screen that is built over several frames then shows whole in its first picture instead of piece by piece; held frames run in
    /// full (updates, routines, simulation) and read the window's events, so the window answers meanwhile. A window opened ahead is not waited for
    /// by a held frame: such frames run beside its opening, each waiting a frame's time at most for it. A frame whose picture was asked for is drawn.</remarks>
    public static void HoldFramesUntil(Func<bool> ready, double atMostSeconds)
    {
        ArgumentNullException.ThrowIfNull(ready);
        s_holdUntil = ready;
        s_holdFor = atMostSeconds;
        s_holdEnds = double.NaN;
    }

    // Whether this frame is held back; the deadline runs from the first frame held.
    private static bool HoldsFrame(IBackend backend)
    {
        var ready = s_holdUntil;
        if (ready == null) return false;
        if (double.IsNaN(s_holdEnds)) s_holdEnds = backend.RealTime() + s_holdFor;
        if (!ready() && backend.RealTime() < s_holdEnds) return true;
        s_holdUntil = null;
        return false;
    }

    /// <summary>Gives memory the native libraries freed back to the system; for a moment when much was just let go, such as the end of a level.</summary>
    public static void ReleaseFreeMemory() => s_backend?.ReleaseFreeMemory();

    /// <summary>Starts the engine on a backend with a clean scene.</summary>
    /// <param name="backend">The backend to run on.</param>
    /// <param name="openAhead">When the backend can, its window opens while the caller goes on; <see cref="FinishOpening"/> (or the first frame) waits for it.
    /// Until then the caller may build the scene but must not use the window.</param>
    public static void Boot(IBackend backend, bool openAhead = false)
    {
        Reset();
        s_backend = backend;
        MainThread.Bind();
        if (openAhead && backend is IOpensAhead ahead)
        {
            ahead.BeginOpen();
            s_opening = ahead;
        }
        else backend.Open();
        Time.Reset(backend.RealTime);
        s_events.Size = (Screen.Width, Screen.Height);
        IsRunning = true;
        if (s_targetFrameRate > 0) backend.SetTargetFrameRate(s_targetFrameRate);
    }

    /// <summary>Waits for a window opened ahead by <see cref="Boot"/> and completes its opening; does nothing otherwise.</summary>
    public static void FinishOpening()
    {
        var opening = s_opening;
        if (opening == null) return;
        s_opening = null;
        opening.FinishOpen();
    }

    /// <summary>Boots a headless backend with a fixed frame delta; the usual start of a test.</summary>
    public static HeadlessBackend StartHeadless(float fixedDelta = 1f / 60f, int width = 540, int height = 960)
    {
        var backend = new HeadlessBackend(fixedDelta, width, height);
        RethrowExceptions = true;
        Boot(backend);
        return backend;
    }

    /// <summary>Forgets the scene, routines, queues and events; leaves the preference store alone.</summary>
    public static void Reset()
    {
        SceneManager.Clear();
        Routines.Reset();
        MainThread.Clear();
        Input.Input.Reset();
        Resources.Clear();
        Simulate = null;
        LateTick = null;
        LowMemory = null;
        Quitting = null;
        s_quitRequested = false;
        s_opening = null;
        s_paused = false;
        s_focused = true;
        s_holdUntil = null;
        s_holdEnds = double.NaN;
        s_shotPending = false;
        FrameShown = false;
        s_targetFrameRate = -1;
        RunningPlatform = "Linux";
        HasQuit = false;
        QuitSaveFailed = false;
        IsRunning = false;
        Time.Reset(null);
        Time.TimeScale = 1f;
        Screen.ResetInsets();
    }

    /// <summary>Runs frames until the window closes, <see cref="Quit"/> is called or the frame budget is spent.</summary>
    /// <remarks>A termination, interrupt or hang-up signal during the run asks for a quit instead of ending the process, so the quit
    /// notices run and the preference store is flushed.</remarks>
    public static void Run(int maxFrames = -1, Action? beforeLastFrame = null)
    {
        s_signals ??= new QuitSignals();
        try
        {
            var frames = 0;
            while (IsRunning && !HasQuit)
            {
                if (maxFrames > 0 && frames == maxFrames - 1) beforeLastFrame?.Invoke();
                Step();
                frames++;
                if (maxFrames > 0 && frames >= maxFrames) break;
            }
            if (!HasQuit) RunQuit();
        }
        finally
        {
            if (!ProcessEndsWithRun)
            {
                s_signals.Dispose();
                s_signals = null;
            }
        }
    }

    /// <summary>True when the process ends once <see cref="Run"/> returns (the executable sets it).</summary>
    /// <remarks>The quit signals then stay caught until the process ends: a further signal during the quit or the exit after it is taken as
    /// the quit already under way, so that quit finishes and the exit code is its own, not the signal's.</remarks>
    public static bool ProcessEndsWithRun { get; set; }

    private static QuitSignals? s_signals;

    private sealed class QuitSignals : IDisposable
    {
        private readonly List<PosixSignalRegistration> _registrations = new();

        public QuitSignals()
        {
            foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
            {
                try
                {
                    _registrations.Add(PosixSignalRegistration.Create(signal, static context =>
                    {
                        context.Cancel = true;
                        Quit();
                    }));
                }
                catch (PlatformNotSupportedException)
                {
                    // Not every platform has every signal; the others still quit in order.
                }
            }
        }

        public void Dispose()
        {
            foreach (var r in _registrations) r.Dispose();
        }
    }

    /// <summary>Runs one frame.</summary>
    public static void Step()
    {
        var backend = s_backend ?? throw new InvalidOperationException("Boot the application first.");
        if (HasQuit) return;
        // A window still opening lets this frame's update run beside it: there are no events to poll yet, and the frame waits for it to draw.
        if (s_opening is { Opened: true }) FinishOpening();
        var opening = s_opening != null;
        Time.BeginFrame(backend.FrameDelta());
        Input.Input.BeginFrame();
        if (!opening)
        {
            backend.PollEvents(s_events);
            Screen.Set(s_events.Size.Width, s_events.Size.Height);
            if (s_events.Focused != s_focused) SetFocus(s_events.Focused);
            if (s_events.Paused != s_paused) SetPause(s_events.Paused);
        }
        MainThread.Drain();
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates(late: false);
        Routines.Tick();
        Simulate?.Invoke(Time.DeltaTime);
        Lifecycle.RunUpdates(late: true);
        LateTick?.Invoke();
        if (!s_shotPending && HoldsFrame(backend))
        {
            if (opening) s_opening!.WaitOpened(TimeSpan.FromSeconds(1.0 / (s_targetFrameRate > 0 ? s_targetFrameRate : 60)));
            FrameShown = !opening && backend.Hold();
        }
        else
        {
            if (opening) FinishOpening();
            backend.Render();
            s_shotPending = false;
            FrameShown = !QuitPending;
        }
        Routines.TickEndOfFrame();
        Lifecycle.ProcessPendingDestroys();
        if (backend.CloseRequested || s_quitRequested) RunQuit();
    }

    /// <summary>Asks the loop to quit at the end of the current frame.</summary>
    /// <remarks>Safe from any thread: a frame waiting for its time is woken, so the quit does not wait out the frame.</remarks>
    public static void Quit()
    {
        s_quitRequested = true;
        s_backend?.Wake();
    }

    /// <summary>Delivers a pause change to every component.</summary>
    public static void SetPause(bool paused)
    {
        s_paused = paused;
        Lifecycle.Broadcast(c => c.CallPause(paused));
        if (paused) Prefs.Save();
    }

    /// <summary>Delivers a focus change to every component.</summary>
    public static void SetFocus(bool focused)
    {
        s_focused = focused;
        Lifecycle.Broadcast(c => c.CallFocus(focused));
    }

    /// <summary>Raises the low-memory notice.</summary>
    public static void RaiseLowMemory() => LowMemory?.Invoke();

    private static void RunQuit()
    {
        if (HasQuit) return;
        HasQuit = true;
        // Every value the notices store goes to disk in the one write below.
        Prefs.SavesHeld = true;
        try
        {
            Lifecycle.Broadcast(static c => c.CallQuit());
            try
            {
                Quitting?.Invoke();
            }
            catch (Exception e)
            {
                ReportException(e);
            }
        }
        finally
        {
            Prefs.SavesHeld = false;
        }
        // The preference file is written beside the window's closing; the quit is over once both are.
        var saving = Prefs.SaveInBackground();
        try
        {
            s_backend?.Close();
        }
        finally
        {
            QuitSaveFailed = !saving.GetAwaiter().GetResult();
        }
        IsRunning = false;
    }

    /// <summary>Asks the backend for a PNG of the next drawn frame.</summary>
    public static bool Screenshot(string path) => s_shotPending = s_backend?.Screenshot(path) ?? false;

    /// <summary>Logs an exception from engine-driven code; rethrows it when <see cref="RethrowExceptions"/> is set.</summary>
    /// <remarks>It is a fault of the code, so a quiet process still says so in one line, unless it is rethrown to a caller that reports it; otherwise
    /// the log gets the whole trace.</remarks>
    public static void ReportException(Exception e)
    {
        if (!EngineLog.Quiet) EngineLog.Write(LogLevel.Error, e.ToString());
        else if (!RethrowExceptions) EngineLog.Failure(OneLine(e));
        if (RethrowExceptions) throw new TargetInvocationExceptionWrapper(e);
    }

    // The type, the message and the innermost frame of the code that threw.
    private static string OneLine(Exception e)
    {
        var frame = e.StackTrace?.Split('\n', 2)[0].Trim();
        var message = e.Message.ReplaceLineEndings(" ");
        return string.IsNullOrEmpty(frame) ? $"{e.GetType().FullName}: {message}" : $"{e.GetType().FullName}: {message} ({frame})";
    }

    /// <summary>Hands a link to the desktop's own opener; false (and a log line) when that fails.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            EngineLog.Error($"Refused to open '{url}': only http and https links are opened.");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e)
        {
            EngineLog.Error($"Opening '{uri.AbsoluteUri}' failed: {e.Message}");
            return false;
        }
    }

    /// <summary>Asks for the device's advertising identifier; a desktop has none, so the callback gets an empty id and an error on the main thread, and the answer is false.</summary>
    public static bool RequestAdvertisingIdentifierAsync(AdvertisingIdentifierCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        MainThread.Post(() => callback(string.Empty, false, "No advertising identifier on this platform."));
        return false;
    }

    private static string s_clipboard = string.Empty;

    /// <summary>The system clipboard's text, through the backend's clipboard; kept in the process when the backend has none.</summary>
    public static string Clipboard
    {
        get => s_backend is IClipboard clipboard ? clipboard.GetClipboardText() : s_clipboard;
        set
        {
            value ??= string.Empty;
            if (s_backend is IClipboard clipboard) clipboard.SetClipboardText(value);
            else s_clipboard = value;
        }
    }

    /// <summary>Wraps an exception rethrown by the loop so its origin stays visible.</summary>
    public sealed class TargetInvocationExceptionWrapper(Exception inner) : Exception(inner.Message, inner);
}
