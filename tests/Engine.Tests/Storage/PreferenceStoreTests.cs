/*
 * Checks what PreferenceStore keeps on disk by opening the same path a second time, so that values
 * come from the file and not from the first store's memory. The background save tests control
 * timing with HeldScheduler, which holds a queued write until RunAll, so another save can be
 * placed before it. The remaining tests start from a leftover temporary file, a damaged file or a
 * neighbouring file. Each test has its own random folder, removed in Dispose.
 */
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Storage;
using Moxaro.Tests.Shared;

namespace Moxaro.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-prefs-" + Guid.NewGuid().ToString("N"));
    private string File1 => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void ValuesSurviveAReopen()
    {
        var s = PreferenceStore.Open(File1);
        s.SetString("cache_save", "{\"a\":1}");
        s.SetInt("cache_audio", 1);
        s.SetString("gone", "x");
        s.DeleteKey("gone");
        Assert.True(s.Save());

        var again = PreferenceStore.Open(File1);
        Assert.Equal("{\"a\":1}", again.GetString("cache_save"));
        Assert.Equal(1, again.GetInt("cache_audio"));
        Assert.False(again.HasKey("gone"));
        // The key was stored as an int, so a string read gives the default and not "1".
        Assert.Equal("dflt", again.GetString("cache_audio", "dflt"));
    }

    [Fact]
    public void A_background_save_writes_the_values_of_its_call_and_never_over_a_later_save()
    {
        var s = PreferenceStore.Open(File1);
        s.SetString("k", "first");
        var held = new HeldScheduler();
        // The write is queued but can't run yet, so "first" is fixed as its content while the file
        // is still untouched.
        var early = s.SaveInBackground(held);
        s.SetString("k", "second");
        Assert.True(s.Save());
        // The older write runs only now, after "second" is on disk. It must report success without
        // putting "first" back.
        held.RunAll();
        Assert.True(early.Result);
        Assert.Equal("second", PreferenceStore.Open(File1).GetString("k"));

        // Values set after the call stay for the next save.
        s.SetString("k", "third");
        // On the default scheduler the write may run before or after the next line; the file must
        // hold "third" either way.
        var late = s.SaveInBackground();
        s.SetString("k", "fourth");
        Assert.True(late.Result);
        Assert.Equal("third", PreferenceStore.Open(File1).GetString("k"));
        Assert.True(s.Save());
        Assert.Equal("fourth", PreferenceStore.Open(File1).GetString("k"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_save_with_nothing_new_waits_for_the_write_in_progress_and_takes_its_outcome(bool fails)
    {
        Directory.CreateDirectory(_dir);
        var folder = Path.Combine(_dir, "data");
        var file = Path.Combine(folder, "prefs.json");
        // In the failing case the file is an empty object in a read-only folder; otherwise this is
        // null, which a using declaration accepts.
        using var limited = fails ? LimitedFolder.Make("read-only", folder, dir => File.WriteAllText(Path.Combine(dir, "prefs.json"), "{}")) : null;
        if (!fails) Directory.CreateDirectory(folder);
        var s = PreferenceStore.Open(file);
        if (!fails) Assert.True(s.Save());
        s.SetString("k", "v");
        var held = new HeldScheduler();
        var running = s.SaveInBackground(held);

        // The running save already carries "v", so this call and the flush have nothing of their
        // own to write and must wait for its result.
        var quit = s.SaveInBackground();
        // Save blocks until the held write ends. Called directly on this thread it would never
        // return, because RunAll comes later.
        var flushed = Task.Run(s.Save);
        Assert.False(quit.IsCompleted);
        // Wait returns false on a timeout, so this shows the flush still blocked after 50 ms.
        Assert.False(flushed.Wait(50));
        held.RunAll();

        Assert.Equal(!fails, running.Result);
        Assert.Equal(!fails, quit.Result);
        Assert.Equal(!fails, flushed.Result);
        // After a failure the file is still the empty object, and a missing key reads as the empty
        // string.
        Assert.Equal(fails ? "" : "v", PreferenceStore.Open(file).GetString("k"));
    }

    // Runs its tasks only when told.
    private sealed class HeldScheduler : TaskScheduler
    {
        private readonly List<Task> _tasks = new();

        public void RunAll()
        {
            // Tasks run on the calling thread, so a queued write has ended by the time RunAll
            // returns.
            foreach (var t in _tasks) TryExecuteTask(t);
            _tasks.Clear();
        }

        protected override void QueueTask(Task task) => _tasks.Add(task);

        /// <summary>
        /// Refusing keeps a thread that waits on a task from running it itself, which would let the
        /// write start before RunAll.
        /// </summary>
        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;

        protected override IEnumerable<Task> GetScheduledTasks() => _tasks;
    }

    [Fact]
    public void CrashBetweenTempWriteAndRename_LeavesTheLastGoodFile()
    {
        var s = PreferenceStore.Open(File1);
        s.SetString("k", "good");
        s.Save();
        // A half-written temp file is what a crash before the rename leaves behind.
        File.WriteAllText(File1 + ".tmp", "{\"k\": \"ha");

        var again = PreferenceStore.Open(File1);
        Assert.Equal("good", again.GetString("k"));
        // The leftover must not block the next save either.
        again.SetString("k", "newer");
        Assert.True(again.Save());
        Assert.Equal("newer", PreferenceStore.Open(File1).GetString("k"));
    }

    [Fact]
    public void DamagedFile_IsKeptAsideAndReported()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(File1, "not json at all");
        var sink = new RecordingLogSink();
        var old = EngineLog.Sink;
        // The sink is static, so the finally block puts the old one back even when an assertion
        // fails.
        EngineLog.Sink = sink;
        try
        {
            var s = PreferenceStore.Open(File1);
            Assert.False(s.HasKey("anything"));
            Assert.NotNull(s.DamagedCopy);
            Assert.Equal("not json at all", File.ReadAllText(s.DamagedCopy!));
            Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("kept as", StringComparison.Ordinal));
        }
        finally
        {
            EngineLog.Sink = old;
        }
    }

    [Fact]
    public void DeleteAll_TouchesOnlyThisStore()
    {
        Directory.CreateDirectory(_dir);
        // It shares the folder with the store, so a clear that worked on the folder would delete
        // it.
        var neighbour = Path.Combine(_dir, "other.json");
        File.WriteAllText(neighbour, "{}");
        var s = PreferenceStore.Open(File1);
        s.SetInt("a", 1);
        s.DeleteAll();
        s.Save();
        Assert.True(File.Exists(neighbour));
        Assert.False(PreferenceStore.Open(File1).HasKey("a"));
    }
}
