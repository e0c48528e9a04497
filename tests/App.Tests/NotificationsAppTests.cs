/*
 * Drives the App against a private X server and a private D-Bus session, so that focus changes and
 * notifications stay off the user's desktop. The test plants a one-reminder push table in the data
 * folder, starts the game, moves the focus away and back through XFocus, and reads the calls the
 * bus recorded. Run wraps a game process and gathers its log, which the test waits on before it
 * acts. A second, headless start on the same data and bus then shows whether a reminder was
 * carried over.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using Moxaro.Engine.Assets;
using Moxaro.Tests.Shared;
using Moxaro.Tests.Shared.X11;

namespace Moxaro.App.Tests;

/// <summary>The App's reminders on a private session bus: leaving the window schedules them and they show while the game runs; coming back closes them; nothing outlives the process.</summary>
public sealed class NotificationsAppTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-notify-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until the test starts it, and still null after a skip or when no server could be
    /// started.
    /// </summary>
    private PrivateXServer? _server;

    private string Data => Path.Combine(_dir, "data");

    public void Dispose()
    {
        _server?.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    // The shipped configuration with a push table of one reminder due seconds after the window is left, as a downloaded bundle the start prefers.
    private const string Reminder = "Come back and match a few!";

    /// <summary>
    /// Edits the shipped configuration rather than writing a small one, so the rest of the game
    /// still finds its settings. It must run before the game starts, since the bundle is picked up
    /// at start-up.
    /// </summary>
    private void WritePushTable()
    {
        var shipped = AssetBundle.LoadFromFile(Path.Combine(AppContext.BaseDirectory, "Bundles", "config_game"))!;
        var config = JsonNode.Parse(((TextAsset)shipped.LoadAsset("config_game")!).Text)!;
        // The JSON is parsed by now, so nothing below needs the bundle's assets.
        shipped.Unload(true);
        config["push"] = new JsonArray { new JsonObject { ["id"] = 1001, ["type"] = 1, ["text"] = Reminder, ["interval"] = 2, ["groupNum"] = 1, ["pushGroupWeight"] = 1 } };
        new BundleWriter("config_game").AddText("config_game", config.ToJsonString()).WriteTo(Path.Combine(Data, "Download", "config_game"));
    }

    /// <summary>
    /// Owns one game process: it collects both output streams in a single log and makes sure the
    /// process is gone on Dispose, even when an assertion throws halfway.
    /// </summary>
    private sealed class Run : IDisposable
    {
        private readonly StringBuilder _log = new();
        public Process Process { get; }

        public Run(Process process)
        {
            Process = process;
            // The handlers are attached before reading begins, so no line is lost.
            process.OutputDataReceived += (_, e) => Add(e.Data);
            process.ErrorDataReceived += (_, e) => Add(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        private void Add(string? line)
        {
            // A null line marks the end of a stream, not text.
            if (line == null) return;
            // The two streams call back on pool threads, possibly at once, and StringBuilder is
            // not thread-safe; the Log getter takes the same lock.
            lock (_log) _log.AppendLine(line);
        }

        public string Log
        {
            get
            {
                lock (_log) return _log.ToString();
            }
        }

        /// <summary>
        /// Polls the log every 100 ms and gives up early if the process exits, so a crash at
        /// start-up does not cost the whole limit.
        /// </summary>
        public async Task<bool> WaitFor(string text, TimeSpan limit)
        {
            var end = DateTime.UtcNow + limit;
            while (DateTime.UtcNow < end && !Process.HasExited)
            {
                if (Log.Contains(text, StringComparison.Ordinal)) return true;
                await Task.Delay(100);
            }
            // One last look, for text that arrived after the final poll or just before the exit.
            return Log.Contains(text, StringComparison.Ordinal);
        }

        /// <summary>
        /// Asks the game to end with SIGTERM, which it can answer with its normal shutdown and an
        /// exit code. Only after 60 seconds is it killed, and then the test fails with the log.
        /// </summary>
        public async Task<int> Stop()
        {
            if (!Process.HasExited)
            {
                using var kill = Process.Start("kill", ["-TERM", Process.Id.ToString(CultureInfo.InvariantCulture)]);
                await kill.WaitForExitAsync();
            }
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            try
            {
                await Process.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                Process.Kill(entireProcessTree: true);
                Assert.Fail("the game did not end:\n" + Log);
            }
            return Process.ExitCode;
        }

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.Dispose();
        }
    }

    /// <summary>
    /// A null display means a headless start; otherwise the window opens on the given X display.
    /// Both kinds get the same data folder, and the bus address is passed in so that starts can
    /// share one bus.
    /// </summary>
    private Run Start(string busAddress, string? display, params string[] args)
    {
        var psi = AppProcess.StartInfo();
        if (display == null) psi.ArgumentList.Add("--headless");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["MOXARO_DATA_DIR"] = Data;
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = busAddress;
        if (display != null) psi.Environment["DISPLAY"] = display;
        return new Run(Process.Start(psi)!);
    }

    [SkippableFact]
    public async Task Leaving_the_window_shows_the_due_reminder_coming_back_closes_it_and_the_next_start_shows_nothing()
    {
        Skip.If(PrivateSessionBus.Unavailable != null, PrivateSessionBus.Unavailable);
        Skip.IfNot(OperatingSystem.IsLinux(), "the window's focus is moved through the X server");
        _server = PrivateXServer.TryStart(6000, 9000, "800x1200x24");
        Skip.If(_server == null, "no Xvfb to give the window its own display");
        var display = _server!.Display;
        WritePushTable();
        // A pending-reminder file that an older release of the game wrote into the data folder; a start removes it unread.
        var legacy = Path.Combine(Data, Nubrix.DesktopNotifier.LegacyFileName);
        Directory.CreateDirectory(Data);
        File.WriteAllText(legacy, """[{"Id":1,"DueMs":1,"Title":"Moxaro","Message":"old"}]""");
        // The bus keeps its files under _dir; it is disposed as the method ends, before Dispose
        // deletes that folder.
        await using var bus = await PrivateSessionBus.StartAsync(Path.Combine(_dir, "bus"));
        static int Shows(IReadOnlyList<string> calls) => calls.Count(c => c.StartsWith("Notify ", StringComparison.Ordinal));

        using (var first = Start(bus.Address, display, "--demo", "--debug"))
        {
            // The wait proves that the planted table, with its single entry, was loaded; otherwise
            // a missing reminder later would say nothing about focus.
            Assert.True(await first.WaitFor("Load [1] push, [1] type push configs.", TimeSpan.FromSeconds(90)), first.Log);
            // The demo's level has started once its first pair is dragged in.
            await Task.Delay(3000);
            // While the window is still in use no call at all may have reached the bus.
            Assert.Empty(bus.Calls);
            using (var x = new XFocus(display))
            {
                x.TakeAway();
                Assert.True(await bus.WaitFor(c => Shows(c) >= 1, TimeSpan.FromSeconds(30)), $"no reminder after leaving the window ({string.Join(" | ", bus.Calls)}):\n{first.Log}");
                // Single also fails on a second reminder, so the one entry must have been shown
                // exactly once by now.
                Assert.Equal("Notify Moxaro Moxaro " + Reminder, bus.Calls.Single(c => c.StartsWith("Notify ", StringComparison.Ordinal)));
                x.GiveTo("Moxaro");
                Assert.True(await bus.WaitFor(c => c.Any(call => call.StartsWith("CloseNotification ", StringComparison.Ordinal)), TimeSpan.FromSeconds(30)),
                    $"coming back did not close the reminder ({string.Join(" | ", bus.Calls)}):\n{first.Log}");
            }
            Assert.Equal(0, await first.Stop());
        }
        Assert.False(File.Exists(legacy));

        // The bus list keeps growing across both starts, so the count taken here separates the
        // first game's calls from the second's.
        var before = bus.Calls.Count;
        using (var second = Start(bus.Address, null, "--frames", "400"))
        {
            // Reaching this limit throws, and the using block then kills the process.
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            await second.Process.WaitForExitAsync(limit.Token);
            Assert.True(second.Process.ExitCode == 0, second.Log);
        }
        Assert.DoesNotContain(bus.Calls.Skip(before), c => c.StartsWith("Notify ", StringComparison.Ordinal));
    }

    /// <summary>A connection of its own to the X server that moves the keyboard focus off the game's window and back.</summary>
    private sealed class XFocus(string name) : XConnection(name)
    {
        public void TakeAway()
        {
            // None: no window has the focus, as when the player clicks into another program.
            XSetInputFocus(Handle, 0, 0, 0);
            // Xlib buffers requests, so without a sync the focus change could sit unsent while the
            // test waits for the reminder.
            Sync();
        }

        /// <summary>
        /// The window is looked up by title at the time of the call, so the game must still be
        /// running with its window open.
        /// </summary>
        public void GiveTo(string title)
        {
            XSetInputFocus(Handle, FindWindow(title), 2, 0);
            Sync();
        }

        /// <summary>
        /// Window ids and times are C unsigned longs in Xlib, which are pointer-sized on Linux;
        /// hence nuint rather than uint.
        /// </summary>
        [DllImport("libX11.so.6")]
        private static extern int XSetInputFocus(nint display, nuint window, int revertTo, nuint time);
    }
}
