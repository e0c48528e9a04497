/*
 * Starts the real game, ends it by closing its window or by signals, and checks the exit code and
 * what was left on disk. The tests share one pattern: poll the preference file until the first
 * record appears, note a baseline or remove the file, ask for the quit, wait for the exit, then
 * read the file again. ReadSave and ReadSessionTick do that reading and return null for a file
 * that is absent or half written, so polling can simply go on. The start-up profile test polls a
 * different file and leaves the ending to AppProcess. Where a test starts the process itself, a
 * finally block kills a game that is still running.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Moxaro.Tests.Shared.X11;

namespace Moxaro.App.Tests;

/// <summary>The game's progress on disk while it runs, and an orderly end on a termination signal.</summary>
public sealed class ShutdownTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-shutdown-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Set by the window-closing test alone; it stays null in the others, and where no server could
    /// be started.
    /// </summary>
    private PrivateXServer? _server;

    public void Dispose()
    {
        _server?.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [SkippableFact]
    public async Task Closing_the_window_ends_the_game_in_order()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the close is asked for through the X server");
        _server = PrivateXServer.TryStart(6000, 9000, "800x1200x24");
        Skip.If(_server == null, "no Xvfb to give the window its own display");
        var psi = AppProcess.StartInfo();
        psi.Environment["MOXARO_DATA_DIR"] = _dir;
        psi.Environment["DISPLAY"] = _server!.Display;
        using var game = Process.Start(psi)!;
        // Without this option the rest of the test could continue on the thread that delivers the
        // game's output, holding up further lines.
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var log = new System.Text.StringBuilder();
        game.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream, not an empty line.
            if (e.Data == null) return;
            // The two output handlers can run on different threads, and StringBuilder does not
            // allow concurrent writes.
            lock (log) log.AppendLine(e.Data);
            if (e.Data.Contains("first frame taking input", StringComparison.Ordinal)) ready.TrySetResult();
        };
        game.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (log) log.AppendLine(e.Data);
        };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            // Waits for the first of three events: input taken, early exit or 90 seconds. The last
            // two leave the ready task incomplete, so the next assertion fails with the log.
            await Task.WhenAny(ready.Task, game.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(90)));
            Assert.True(ready.Task.IsCompleted, "the game did not take input: " + log);
            var prefs = Path.Combine(_dir, "prefs.json");
            // The baseline must be read before the wait, so that a session tick falls between it
            // and the quit.
            var stored = await StoredSessionTick(prefs, game);
            // The session's tick, every 30 s of play, changes its time in memory; only the quit's own write takes that to the disk.
            await Task.Delay(TimeSpan.FromSeconds(ZorvikU3DSDK.Network.BIManager.SESSION_CHECK_INTERVAL + 3));
            using (var x = new XConnection(_server.Display)) x.AskToClose(x.FindWindow("Moxaro"));
            Assert.True(game.WaitForExit(30_000), "the game did not end after its window was closed");
            Assert.Equal(0, game.ExitCode);
            Assert.NotNull(ReadSave(prefs));
            // Comparing nullable numbers gives false when either side is null, so a tick that
            // cannot be read fails here too.
            Assert.True(ReadSessionTick(prefs) > stored, "the quit did not write the session's last tick: " + log);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    [SkippableFact]
    public void The_save_reaches_the_disk_while_the_game_runs_and_a_termination_signal_quits_in_order()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals are sent with kill");
        var psi = AppProcess.StartInfo();
        psi.ArgumentList.Add("--headless");
        psi.Environment["MOXARO_DATA_DIR"] = _dir;
        using var game = Process.Start(psi)!;
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        try
        {
            // A first start writes its fresh record a second of game time after it is made, with the process still running.
            var prefs = Path.Combine(_dir, "prefs.json");
            var deadline = DateTime.UtcNow.AddSeconds(60);
            string? save = null;
            // Ends on a save, on the deadline or on the game's exit; the checks after the loop
            // tell the three apart.
            while (save == null && DateTime.UtcNow < deadline && !game.HasExited)
            {
                Thread.Sleep(200);
                save = ReadSave(prefs);
            }
            // Reading the error text blocks until the stream closes, which is fine here because
            // the process has already ended.
            if (game.HasExited) Assert.Fail("the game ended by itself: " + errors.Result);
            Assert.NotNull(save);
            // A fresh save stands at level 10001.
            Assert.Equal(10001, JsonNode.Parse(save!)!["currentLevel"]!.GetValue<int>());
            // Headless frames run unpaced, so the session's tick (every 30 s of game time) changes its time in memory several times
            // over this wait, even on a machine busy enough to run a few hundred frames a second; only the quit's own write takes the
            // last one to the disk.
            var stored = ReadSessionTick(prefs);
            Assert.NotNull(stored);
            Thread.Sleep(6000);

            using (var kill = Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(game.WaitForExit(20_000), "the game did not end after the termination signal");
            Assert.Equal(0, game.ExitCode);
            Assert.NotNull(ReadSave(prefs));
            Assert.True(ReadSessionTick(prefs) > stored, "the quit did not write the session's last tick: " + errors.Result);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            // Waits for the output reader to finish before the process object is disposed.
            _ = output.Result;
        }
    }

    [SkippableFact]
    public void Quit_signals_that_keep_coming_during_the_quit_let_it_finish_with_the_first_one_s_exit_code()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals are sent with kill(2)");
        var psi = AppProcess.StartInfo();
        // The stand-in fingers play, so the quit has a level's progress to write.
        foreach (var a in new[] { "--headless", "--demo" }) psi.ArgumentList.Add(a);
        psi.Environment["MOXARO_DATA_DIR"] = _dir;
        using var game = Process.Start(psi)!;
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        try
        {
            var prefs = Path.Combine(_dir, "prefs.json");
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (ReadSave(prefs) == null && DateTime.UtcNow < deadline && !game.HasExited) Thread.Sleep(100);
            if (game.HasExited) Assert.Fail("the game ended by itself: " + errors.Result);
            // Removing the save means that the one found at the end was written after this point,
            // not left over from the polling above.
            File.Delete(prefs);

            // A termination signal, then interrupts and terminations back to back until the process is gone: some land during the quit, some after it.
            Assert.Equal(0, Moxaro.Engine.Interop.LibC.Kill(game.Id, SIGTERM));
            var signals = new[] { SIGINT, SIGTERM };
            // Even passes send an interrupt and odd ones a termination, about a millisecond apart.
            // The cap of 20,000 keeps a game that never ends from holding the test; the wait after
            // the loop then reports it.
            for (var i = 0; !game.HasExited && i < 20_000; i++)
            {
                Moxaro.Engine.Interop.LibC.Kill(game.Id, signals[i % 2]);
                Thread.Sleep(1);
            }
            Assert.True(game.WaitForExit(30_000), "the game did not end after the signals");
            // Interrupts arriving during the quit must not replace the exit code of the
            // termination signal that began it.
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: " + errors.Result);
            Assert.NotNull(ReadSave(prefs));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            _ = output.Result;
        }
    }

    /// <summary>
    /// The Linux numbers, as kill(2) takes them.
    /// </summary>
    private const int SIGINT = 2, SIGTERM = 15;

    [SkippableFact]
    public async Task The_start_up_profile_is_on_disk_while_the_game_runs_so_the_exit_has_none_to_write()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "signals are sent with kill");
        var psi = AppProcess.StartInfo();
        psi.ArgumentList.Add("--headless");
        psi.Environment["MOXARO_DATA_DIR"] = _dir;
        var profile = new FileInfo(Path.Combine(_dir, AppMain.JitProfileName));

        var (code, output, reached) = await AppProcess.RunUntil(psi, () =>
        {
            // FileInfo caches what it read from the disk, so without a refresh the condition would
            // go on seeing the first answer. An empty file does not count as written.
            profile.Refresh();
            return profile is { Exists: true, Length: > 0 };
        }, timeoutSeconds: 60);

        // This must hold before the exit code means anything: it says that the condition was met
        // during the run, not that the time ran out.
        Assert.True(reached, "the start-up profile was not written while the game ran: " + output);
        Assert.Equal(0, code);
        Assert.Contains("first frame taking input", output);
    }

    // The session's tick time once the first start has written its record.
    private static async Task<ulong?> StoredSessionTick(string prefs, Process game)
    {
        // Waits for the save, not the tick, as the sign that the first record is on disk. A
        // timeout or early exit also leaves the loop, and the null check below then fails the test
        // if no tick was stored.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (ReadSave(prefs) == null && DateTime.UtcNow < deadline && !game.HasExited) await Task.Delay(200);
        var stored = ReadSessionTick(prefs);
        Assert.NotNull(stored);
        return stored;
    }

    /// <summary>
    /// Unwraps two layers: the file is JSON, its session_state value is a string holding more JSON,
    /// and the tick time is a number inside that. A missing file, missing key or unreadable content
    /// gives null, since the game may be writing while this reads.
    /// </summary>
    private static ulong? ReadSessionTick(string path)
    {
        try
        {
            var state = File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path))?["session_state"]?.GetValue<string>() : null;
            return state == null ? null : JsonNode.Parse(state)?["lastTickTime"]?.GetValue<ulong>();
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// Returns the save as its raw JSON text, leaving the second parse to the caller. The caught
    /// exceptions cover a file that is locked or cut short during a write; the callers' loops then
    /// try again.
    /// </summary>
    private static string? ReadSave(string path)
    {
        try
        {
            return File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path))?["cache_save"]?.GetValue<string>() : null;
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidOperationException)
        {
            return null;
        }
    }
}
