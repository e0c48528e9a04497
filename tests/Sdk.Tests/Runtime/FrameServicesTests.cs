/*
 * Tests the services that run inside the frame loop: delayed actions, timers, the back key,
 * general updates and the advertising identifier. The engine runs headless with a fixed frame
 * length, and a SteppingClock replaces real time. Frames happen only when a test calls
 * Application.Step, directly or through Run, which also moves the clock. The delay manager is a
 * shared instance, so it is reset before and after a test to keep pending actions from leaking
 * into the next one.
 */
using Moxaro.Engine.Input;
using Moxaro.Engine.Loop;
using ZorvikU3DSDK;

namespace Moxaro.Sdk.Tests.Runtime;

public sealed class FrameServicesTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly SteppingClock _clock = new();

    public FrameServicesTests()
    {
        Application.StartHeadless(Frame);
        Clock.Provider = _clock;
        DelayActionManager.Reset();
    }

    public void Dispose()
    {
        Clock.Provider = TimeProvider.System;
        DelayActionManager.Reset();
    }

    // Steps frames, moving the clock by each frame's delta, until the given seconds have passed.
    private void Run(double seconds)
    {
        // The small margin keeps rounding in the summed frame times from adding one frame too
        // many. The clock moves before the step, so a frame already sees its own time as passed.
        for (var t = 0.0; t < seconds - 1e-9; t += Frame)
        {
            _clock.Advance(TimeSpan.FromSeconds(Frame));
            Application.Step();
        }
    }

    [Fact]
    public void Three_calls_within_a_second_run_the_third_once_about_two_seconds_after_it()
    {
        var ran = new List<(string Name, double At)>();
        var start = _clock.GetTimestamp();
        // Seconds since the start of the test, with the clock's timestamps taken as TimeSpan
        // ticks.
        double Now() => (_clock.GetTimestamp() - start) / (double)TimeSpan.TicksPerSecond;
        var delay = DelayActionManager.Instance;

        delay.DebounceInMainThread("load", 2000, () => ran.Add(("first", Now())));
        Run(0.5);
        delay.DebounceInMainThread("load", 2000, () => ran.Add(("second", Now())));
        Run(0.4);
        delay.DebounceInMainThread("load", 2000, () => ran.Add(("third", Now())));
        var third = Now();
        // The calls come at about 0, 0.5 and 0.9 s, so the third is due at 2.9 s. At 2.8 s the due
        // times of the first two, 2.0 and 2.5 s, have passed and still nothing may have run.
        Run(1.9);
        Assert.Empty(ran);
        Run(0.5);

        var (name, at) = Assert.Single(ran);
        Assert.Equal("third", name);
        // The upper bound leaves room for the wait until the next scan, CD, and for two frames of
        // stepping.
        Assert.InRange(at - third, 2.0, 2.0 + DelayActionManager.CD + 2 * Frame);
        Assert.Equal(0, delay.PendingCount);
    }

    [Fact]
    public void Scans_with_nothing_due_allocate_nothing_and_a_sooner_key_still_runs_on_time()
    {
        var ran = new List<string>();
        var delay = DelayActionManager.Instance;
        for (var i = 0; i < 100; i++) delay.DebounceInMainThread("late" + i, 3_600_000, () => ran.Add("late"));
        // Half a second of frames beforehand takes the one-time allocations out of the
        // measurement.
        Run(0.5);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            _clock.Advance(TimeSpan.FromSeconds(Frame));
            Application.Step();
        }
        // The figure covers sixty whole steps on this thread, so an allocation anywhere in the
        // frame loop fails it too.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Scheduled from another thread while the scans skip: the sooner due time is still seen.
        var caller = new Thread(() => delay.DebounceInMainThread("soon", 300, () => ran.Add("soon")));
        caller.Start();
        caller.Join();
        Run(0.2);
        Assert.Empty(ran);
        Run(0.3);
        Assert.Equal(["soon"], ran);
        // The hundred late keys are an hour away and must still be waiting after the sooner one
        // has run.
        Assert.Equal(100, delay.PendingCount);
    }

    [Fact]
    public void Two_keys_due_in_one_scan_both_run_in_due_order_and_are_removed()
    {
        var ran = new List<string>();
        var delay = DelayActionManager.Instance;
        // Here "b" is due at 110 ms and "a" at 120 ms, so running by key name would give the
        // opposite order.
        delay.DebounceInMainThread("b", 110, () => ran.Add("b"));
        delay.DebounceInMainThread("a", 120, () => ran.Add("a"));
        Run(0.5);
        Assert.Equal(["b", "a"], ran);
        Assert.Equal(0, delay.PendingCount);
    }

    [Fact]
    public void Zero_or_less_runs_at_once_on_the_callers_thread_and_leaves_a_pending_action()
    {
        var delay = DelayActionManager.Instance;
        var ran = new List<string>();
        delay.DebounceInMainThread("k", 1000, () => ran.Add("later"));
        int? ranOn = null;
        var caller = new Thread(() => delay.DebounceInMainThread("k", 0, () => ranOn = Environment.CurrentManagedThreadId));
        caller.Start();
        // Joining makes sure that the thread has stored its id before it is compared.
        caller.Join();
        Assert.Equal(caller.ManagedThreadId, ranOn);
        // A negative delay behaves like zero. Neither call replaces the action waiting under the
        // same key, which still runs after its own 1000 ms.
        delay.DebounceInMainThread("k", -5, () => ran.Add("now"));
        Assert.Equal(["now"], ran);

        Run(1.3);
        Assert.Equal(["now", "later"], ran);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData(null, true)]
    [InlineData("k", false)]
    public void An_empty_key_or_a_null_action_changes_nothing(string? key, bool withAction)
    {
        var delay = DelayActionManager.Instance;
        // One of the two is missing in each case, and the call must neither throw nor leave an
        // entry behind.
        delay.DebounceInMainThread(key, 100, withAction ? () => { } : null);
        Assert.Equal(0, delay.PendingCount);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(+1)]
    public void A_wall_clock_set_by_an_hour_moves_no_due_time(int hours)
    {
        var ran = 0;
        var delay = DelayActionManager.Instance;
        delay.DebounceInMainThread("k", 2000, () => ran++);
        // Only the wall time jumps, not the timestamp. A due time kept in wall time would run far
        // too early after +1 hour and an hour late after -1.
        _clock.SetWall(_clock.Wall.AddHours(hours));
        Run(1.8);
        Assert.Equal(0, ran);
        Run(0.5);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void An_action_that_schedules_its_own_key_again_runs_again()
    {
        var ran = 0;
        var delay = DelayActionManager.Instance;
        void Tick()
        {
            ran++;
            // The action schedules its own key while it is being run, and that new entry must
            // survive the removal of the old one. Three rounds of 200 ms fit easily into the two
            // seconds.
            if (ran < 3) delay.DebounceInMainThread("self", 200, Tick);
        }
        delay.DebounceInMainThread("self", 200, Tick);
        Run(2);
        Assert.Equal(3, ran);
        Assert.Equal(0, delay.PendingCount);
    }

    [Fact]
    public void A_due_key_scheduled_again_by_an_earlier_action_in_the_scan_keeps_only_its_new_action()
    {
        var ran = new List<string>();
        var delay = DelayActionManager.Instance;
        // Both fall due before the first scan; "a" is earlier, so it runs first and schedules "b" anew.
        delay.DebounceInMainThread("a", 100, () =>
        {
            ran.Add("a");
            delay.DebounceInMainThread("b", 500, () => ran.Add("b new"));
        });
        delay.DebounceInMainThread("b", 105, () => ran.Add("b old"));
        Run(0.4);
        // "b old" was due as well, but its key now has a due time 500 ms after "a" ran. Nothing
        // more may run by 0.4 s, and "b new" comes before 1.0 s.
        Assert.Equal(["a"], ran);
        Run(0.6);
        Assert.Equal(["a", "b new"], ran);
    }

    [Fact]
    public void A_throwing_action_is_dropped_and_stops_no_other()
    {
        var ran = new List<string>();
        var delay = DelayActionManager.Instance;
        delay.DebounceInMainThread("a", 100, () =>
        {
            ran.Add("a");
            throw new InvalidOperationException("broken");
        });
        delay.DebounceInMainThread("b", 100, () => ran.Add("b"));
        Run(1);
        Assert.Equal(["a", "b"], ran);
        // The broken action is gone as well, so it is not tried again in a later scan.
        Assert.Equal(0, delay.PendingCount);
    }

    [Fact]
    public void A_timer_callback_added_in_a_pass_runs_from_the_next_frame_with_the_frame_delta()
    {
        var timers = TimerManager.Instance;
        var log = new List<string>();
        var added = false;
        // A null callback is ignored, and the passes below must still work.
        timers.AddDelegate(null);
        timers.AddDelegate(d =>
        {
            log.Add("outer");
            // Without this guard, outer would add another inner callback in every frame.
            if (added) return;
            added = true;
            timers.AddDelegate(dt => log.Add("inner " + dt.ToString("0.0000", System.Globalization.CultureInfo.InvariantCulture)));
        });
        Application.Step();
        Assert.Equal(["outer"], log);
        Application.Step();
        // The inner callback gets the frame length, 1/60 s, which is 0.0167 to four places.
        Assert.Equal(["outer", "outer", "inner 0.0167"], log);
    }

    [Fact]
    public void The_back_key_acts_once_per_press()
    {
        var device = Device.Instance;
        var presses = 0;
        void OnBack() => presses++;
        device.AddBackButtonCallback(OnBack);
        Application.Step();
        Input.QueueKey(Key.Escape);
        // One press followed by three steps counts once: the press belongs to a single frame, and
        // the key is not reported again in the next ones.
        Application.Step();
        Application.Step();
        Application.Step();
        Assert.Equal(1, presses);
        Input.QueueKey(Key.Escape);
        Application.Step();
        Assert.Equal(2, presses);

        device.RemoveBackButtonCallback(OnBack);
        Input.QueueKey(Key.Escape);
        Application.Step();
        Assert.Equal(2, presses);
    }

    [Fact]
    public void General_update_calls_its_actions_in_order_each_frame()
    {
        var log = new List<int>();
        var updates = GeneralUpdate.Instance;
        updates.Register(() => log.Add(1));
        updates.Register(null);
        updates.Register(() =>
        {
            log.Add(2);
            // The count is 2 only in the first frame, so the third action is registered once. It
            // misses that frame and runs last in the second, which gives 1, 2, 1, 2, 3.
            if (log.Count == 2) updates.Register(() => log.Add(3));
        });
        Application.Step();
        Application.Step();
        Assert.Equal([1, 2, 1, 2, 3], log);
    }

    [Fact]
    public void The_advertising_identifier_is_kept_only_from_a_successful_answer()
    {
        // The identifier is held statically, so it is cleared before the test and again at its
        // end.
        SystemInfomation.Reset();
        SystemInfomation.OnRuntimeLoad();
        Application.Step();
        Assert.Null(SystemInfomation.GetADID());

        SystemInfomation.OnAdvertisingIdentifier("ad-1", true, "");
        // A failed answer with an empty id must not wipe out the one received before.
        SystemInfomation.OnAdvertisingIdentifier("", false, "no id");
        Assert.Equal("ad-1", SystemInfomation.GetADID());
        SystemInfomation.Reset();
    }
}
