/*
 * Starts real App processes on a temporary data folder and checks what the lock on its moxaro.lock
 * does to a further start. A Running is a game left playing in the background, while
 * AppProcess.RunHeadless makes the short 60-frame start whose exit code and streams are judged.
 * The lock's holder is a live game, the flock command, or a game that was killed. A test has to
 * see that the holder is up, or gone, before it makes the judged start, or the two would race for
 * the folder.
 */
using System.Diagnostics;
using System.Globalization;

namespace Moxaro.App.Tests;

/// <summary>One running game a data folder: a second start on a folder in use says so and ends before it touches anything there.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the Guid gives each its own folder. Nothing
    /// creates it here, and a skipped test leaves none, hence the check in Dispose.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-lock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }


    [SkippableFact]
    public void A_second_game_on_a_folder_in_use_says_so_in_one_line_and_exits_while_the_first_plays_on_and_quits_in_order()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the lock is flock(2) and the quit a signal sent with kill");
        using var first = Running.Start(_dir);
        // Without this wait the second start could take the lock first and the roles would be
        // swapped.
        first.WaitForStart();

        var (code, output, errors) = AppProcess.RunHeadless(_dir, "--frames", "60");

        Assert.NotEqual(0, code);
        Assert.Equal("", output);
        var line = Assert.Single(AppProcess.Lines(errors));
        Assert.Equal($"Moxaro: the data folder '{_dir}' is in use by another running game; quit that one first.", line);
        // Checked before Quit, so the exit code 0 below belongs to the signalled quit and not to
        // an earlier end.
        Assert.False(first.Process.HasExited, "the first game ended: " + first.Output());
        Assert.Equal(0, first.Quit());
        Assert.True(File.Exists(Path.Combine(_dir, "prefs.json")), first.Output());
    }

    [SkippableFact]
    public void A_start_refused_by_another_process_s_lock_writes_removes_and_creates_nothing_in_the_folder()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the lock is flock(2)");
        Directory.CreateDirectory(_dir);
        // What a start would otherwise touch: a leftover temporary file is removed, a damaged record set aside, the rest created.
        File.WriteAllText(Path.Combine(_dir, "prefs.json.tmp"), "leftover");
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{\"cache_save\": ");
        // Taken before flock creates moxaro.lock; Snapshot leaves that name out, so both snapshots
        // stay comparable.
        var before = Snapshot(_dir);
        var holder = new ProcessStartInfo("flock") { UseShellExecute = false, RedirectStandardOutput = true };
        // flock runs the shell only once it has the lock, so "held" proves the lock is taken and
        // the sleep keeps it. With --nonblock a failed attempt ends at once, and ReadLine returns
        // null instead of hanging.
        foreach (var a in new[] { "--nonblock", Path.Combine(_dir, "moxaro.lock"), "sh", "-c", "echo held; sleep 120" }) holder.ArgumentList.Add(a);
        using var locker = Process.Start(holder)!;
        try
        {
            Assert.Equal("held", locker.StandardOutput.ReadLine());
            // Read only now because flock may just have created the file. The time stands in for
            // the content, which Snapshot does not read.
            var lockFile = File.GetLastWriteTimeUtc(Path.Combine(_dir, "moxaro.lock"));

            var (code, output, errors) = AppProcess.RunHeadless(_dir, "--frames", "60");

            Assert.NotEqual(0, code);
            Assert.Equal("", output);
            Assert.Contains("is in use by another running game", Assert.Single(AppProcess.Lines(errors)));
            Assert.Equal(before, Snapshot(_dir));
            Assert.Equal(lockFile, File.GetLastWriteTimeUtc(Path.Combine(_dir, "moxaro.lock")));
        }
        finally
        {
            locker.Kill();
            locker.WaitForExit();
        }
    }

    [SkippableFact]
    public void A_killed_game_leaves_the_folder_free_for_the_next_start()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the game is killed with a signal");
        using (var first = Running.Start(_dir))
        {
            first.WaitForStart();
            first.Process.Kill();
            // The kernel drops the lock when the process is gone, so the next start must not come
            // earlier.
            first.Process.WaitForExit();
        }
        // The lock file outlives the game: a start is refused for a held lock, not for the file's
        // presence.
        Assert.True(File.Exists(Path.Combine(_dir, "moxaro.lock")));

        var (code, output, errors) = AppProcess.RunHeadless(_dir, "--frames", "60");

        Assert.True(code == 0, output + errors);
        Assert.Contains("first frame taking input", output);
        Assert.DoesNotContain("in use", errors);
    }

    // Every entry's name with its length and content, so a file written, removed or created shows.
    private static SortedDictionary<string, string> Snapshot(string dir)
    {
        // Sorted by ordinal name, so the order in which the file system lists entries cannot make
        // two snapshots differ.
        var entries = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(dir, path);
            // The runtime's reads take a shared lock of their own, which the held lock refuses.
            if (name != "moxaro.lock") entries[name] = Directory.Exists(path) ? "folder" : File.ReadAllText(path);
        }
        return entries;
    }

    /// <summary>A headless App without a frame budget, its output collected.</summary>
    private sealed class Running : IDisposable
    {
        /// <summary>
        /// Guarded by its own lock, since the handlers of the two streams can run on different
        /// threads.
        /// </summary>
        private readonly System.Text.StringBuilder _log = new();
        /// <summary>
        /// Continuations run asynchronously, so completing it does not run a waiter's code on the
        /// thread that delivers output.
        /// </summary>
        private readonly TaskCompletionSource _started = new(TaskCreationOptions.RunContinuationsAsynchronously);

        private Running(Process process) => Process = process;

        public Process Process { get; }

        public static Running Start(string data, params string[] args)
        {
            var psi = AppProcess.StartInfo();
            psi.ArgumentList.Add("--headless");
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["MOXARO_DATA_DIR"] = data;
            var running = new Running(Process.Start(psi)!);
            running.Process.OutputDataReceived += (_, e) => running.Add(e.Data, stdout: true);
            running.Process.ErrorDataReceived += (_, e) => running.Add(e.Data, stdout: false);
            // Reading begins after the handlers are attached, so no line is missed. Both streams
            // are drained, as a full pipe would block the game.
            running.Process.BeginOutputReadLine();
            running.Process.BeginErrorReadLine();
            return running;
        }

        private void Add(string? line, bool stdout)
        {
            // A null line marks the end of a stream.
            if (line == null) return;
            lock (_log) _log.AppendLine(line);
            if (stdout && line.Contains("first frame taking input", StringComparison.Ordinal)) _started.TrySetResult();
        }

        public string Output()
        {
            lock (_log) return _log.ToString();
        }

        public void WaitForStart()
        {
            // Returns on the start line, the game's exit or 90 seconds, whichever comes first; the
            // assertion below tells them apart.
            Task.WaitAny(_started.Task, Process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(90)));
            Assert.True(_started.Task.IsCompleted, "the game did not start: " + Output());
        }

        /// <summary>Quits the game with a termination signal and returns its exit code.</summary>
        public int Quit()
        {
            // Process.Kill would send SIGKILL and leave the game no chance to quit in order, so
            // the kill command sends SIGTERM.
            using (var kill = Process.Start("kill", ["-TERM", Process.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(Process.WaitForExit(30_000), "the game did not end after the termination signal");
            // The overload with a timeout does not wait for the output handlers; this one does, so
            // Output is complete afterwards.
            Process.WaitForExit();
            return Process.ExitCode;
        }

        public void Dispose()
        {
            // Reached with a live game when a test fails before its quit; it must end before the
            // folder is deleted.
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.Dispose();
        }
    }
}
