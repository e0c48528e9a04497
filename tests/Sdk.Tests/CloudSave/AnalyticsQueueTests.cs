/*
 * Tests the analytics queue of BIManager: how events enter it, its cap, the backup in the
 * preferences and the upload in batches. Tests on a ProfileScope step the loop by hand and look at
 * the queue, the log and the stored backup; those on a CloudHarness also check what a server
 * received. Events carry a running number or a word as their first parameter, so loss and order
 * can be read back. Starting the manager can queue a session event of its own, so several tests
 * count the queue first and compare the difference.
 */
using Moxaro.Engine.Loop;
using Moxaro.Engine.Net;
using Moxaro.Engine.Storage;
using Moxaro.Tests.Shared.Net;
using ZorvikU3DSDK.Network;
using ZorvikU3DSDK.Network.API.Protocol;
using GameEventType = ZorvikU3DSDK.Network.API.Protocol.BiEventCommon.Types.CommonGameEventType;

namespace Moxaro.Sdk.Tests.CloudSave;

public sealed class AnalyticsQueueTests
{
    private static BiEventCommon Payload(BiEvent e) => BiEventCommon.Parser.ParseFrom(e.Payload);

    /// <summary>
    /// Reads the marks in queue order. The filter drops the session event and other kinds; an event
    /// of the right kind without parameters would throw here.
    /// </summary>
    private static IEnumerable<string> Marks(CSendEvents batch) =>
        batch.BiEvents.Select(Payload).Where(p => p.PayloadCase == BiEventCommon.PayloadOneofCase.CommonGameEvent).Select(p => p.CommonGameEvent.Params[0]);

    private static void Queue(BIManager bi, int from, int count)
    {
        for (var i = from; i < from + count; i++) bi.SendCommonGameEvent(GameEventType.DeepLink, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Null means that no backup is stored, which is not the same as a stored empty one. A backup
    /// is a serialized CSendEvents kept as base64 text.
    /// </summary>
    private static CSendEvents? Stored() =>
        Prefs.HasKey(BIManager.LOCAL_BI_LOG_KEY) ? CSendEvents.Parser.ParseFrom(Convert.FromBase64String(Prefs.GetString(BIManager.LOCAL_BI_LOG_KEY))) : null;

    [Fact]
    public void The_first_start_closes_an_empty_session_and_stores_the_new_one()
    {
        using var scope = new ProfileScope();
        var bi = BIManager.Instance;
        Application.Step();

        var stored = Prefs.GetString(SessionState.SESSION_STATE_KEY);
        var now = (ulong)scope.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        Assert.Equal(1, bi.QueueCount);
        Assert.Equal($"{{\"sessionStartTime\":{now},\"lastTickTime\":{now}}}", stored);
        // Queueing an event does not store it at once: three frames later there is still no
        // backup.
        Application.Step(); Application.Step(); Application.Step();
        var session = Stored();
        Assert.Null(session);
    }

    [Theory]
    // minutes since the last tick, minutes the session had lasted at that tick, whether the stored session is closed
    [InlineData(29, 60, false)]
    [InlineData(31, 60, true)]
    [InlineData(1, 361, true)]
    [InlineData(-5, 60, true)]
    public void A_start_continues_or_closes_the_stored_session(int sinceTick, int length, bool closed)
    {
        using var scope = new ProfileScope();
        var now = (ulong)scope.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        // The arithmetic is signed because sinceTick can be negative: -5 gives now plus 300,000
        // ms, a last tick in the future, as after the clock was set back.
        var last = (ulong)((long)now - sinceTick * 60_000L);
        var start = last - (ulong)length * 60_000;
        Prefs.SetString(SessionState.SESSION_STATE_KEY, $"{{\"sessionStartTime\":{start},\"lastTickTime\":{last}}}");
        var bi = BIManager.Instance;
        Application.Step();

        // Closing queues one event and starts a new session at now; continuing queues nothing and
        // keeps the old start. Either way the last tick moves to now.
        Assert.Equal(closed ? 1 : 0, bi.QueueCount);
        Assert.Equal(closed ? now : start, bi.Session.sessionStartTime);
        Assert.Equal(now, bi.Session.lastTickTime);
    }

    /// <summary>
    /// A Facebook id wins over an email, an email counts only without one, and with neither the
    /// player is a guest.
    /// </summary>
    [Theory]
    [InlineData("fb-1", "a@b.c", PlayerType.Facebook)]
    [InlineData("fb-1", "", PlayerType.Facebook)]
    [InlineData("", "a@b.c", PlayerType.Email)]
    [InlineData("", "", PlayerType.Guest)]
    public void The_player_type_follows_the_accounts_bindings(string facebookId, string email, PlayerType expected)
    {
        using var scope = new ProfileScope();
        var (common, _) = scope.Init();
        common.FacebookId = facebookId;
        common.Email = email;

        Assert.Equal(expected, BIManager.Instance.getCommon()!.PlayerType);
    }

    [Fact]
    public void Twelve_errors_in_one_bucket_pass_eleven_and_the_next_bucket_passes_again()
    {
        using var scope = new ProfileScope();
        var bi = BIManager.Instance;
        Application.Step();
        var before = bi.QueueCount;
        // Start of a bucket, so all twelve fall in it.
        var now = scope.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Moves the clock to the next multiple of 10 s: at 3,200 ms into a bucket it advances
        // 6,800 ms, and exactly on a boundary a full 10,000 ms.
        scope.Clock.Advance(TimeSpan.FromMilliseconds(10_000 - now % 10_000));

        for (var i = 0; i < 12; i++) bi.SendErrorEvent(new BiEventCommon.Types.ErrorEvent { Errno = "e" + i });
        var inBucket = bi.QueueCount - before;
        scope.Clock.Advance(TimeSpan.FromSeconds(10));
        bi.SendErrorEvent(new BiEventCommon.Types.ErrorEvent { Errno = "next" });

        Assert.Equal(11, inBucket);
        // Eleven from the first bucket and one from the next make twelve; the twelfth error of the
        // first bucket is gone.
        Assert.Equal(12, bi.QueueCount - before);
    }

    [Fact]
    public void An_exception_chain_reports_each_exception()
    {
        using var scope = new ProfileScope();
        var bi = BIManager.Instance;
        Application.Step();
        var before = bi.QueueCount;

        bi.SendException(new InvalidOperationException("outer", new TimeoutException("inner")), 0);

        // One event for the outer exception and one for the inner.
        Assert.Equal(2, bi.QueueCount - before);
        Assert.Contains(scope.Lines, l => l.StartsWith("Error Type: System.TimeoutException , Msg : inner", StringComparison.Ordinal));
    }

    [Fact]
    public void A_full_queue_keeps_the_newest_4096()
    {
        using var scope = new ProfileScope();
        scope.Init();
        var bi = BIManager.Instance;
        Application.Step();
        var session = bi.QueueCount;

        // Together with what the start queued this makes 4,097 events, one over the cap, so
        // exactly one old event has to go.
        Queue(bi, 0, 4097 - session);
        // The frames carry the loop past the backup timer; the write itself runs on a worker, so
        // the test waits for it before reading the store.
        for (var i = 0; i < 130; i++) Application.Step();
        bi.WaitForBackup();

        var stored = Stored()!;
        Assert.Equal(4096, bi.QueueCount);
        Assert.Single(scope.Lines, l => l == "local bi queue full, removing old events");
        Assert.Equal(4096, stored.BiEvents.Count);
        Assert.Equal(0UL, stored.SentAt);
        // Marks start at 0, so the last of 4,097 - session events is 4,096 - session. With one
        // session event that is 4095, which shows that the newest event was kept.
        Assert.Equal((4096 - session).ToString(System.Globalization.CultureInfo.InvariantCulture), Marks(stored).Last());
    }

    [Fact]
    public void The_timers_backup_reaches_the_store_from_a_worker_and_never_over_a_later_backup()
    {
        using var scope = new ProfileScope();
        scope.Init();
        var bi = BIManager.Instance;
        var held = new HeldScheduler();
        // Holding the scheduler back separates the moment when the timer copies the queue from the
        // moment when that copy is written.
        bi.BackupScheduler = held;
        Application.Step();
        Queue(bi, 0, 2);
        for (var i = 0; i < 130; i++) Application.Step();
        var inTheFrame = Stored();

        Queue(bi, 2, 1);
        bi.SaveToLocal();
        var later = Marks(Stored()!).ToArray();
        // The held backup knows just events 0 and 1. Run after SaveToLocal has stored three, it
        // must give way, or event 2 would be lost from the store.
        held.RunAll();

        Assert.Null(inTheFrame);
        Assert.Equal(1, held.Ran);
        Assert.Equal(["0", "1", "2"], later);
        Assert.Equal(later, Marks(Stored()!));
    }

    [Fact]
    public async Task A_backup_holds_its_events_as_they_were_copied_while_the_upload_gives_them_a_block()
    {
        await using var h = await CloudHarness.StartAsync();
        var held = new HeldScheduler();
        h.Bi.BackupScheduler = held;
        h.Bi.SendCommonGameEvent(GameEventType.DeepLink, "early");
        h.Step();
        h.Run(3);
        // The timer's backup now waits with its copy of the queue, taken before the profile store
        // exists and so without common blocks.
        Assert.Equal(1, held.Count);
        // More than a batch behind it, so no later backup finds the queue empty and stores that at once.
        Queue(h.Bi, 0, BIManager.BATCH_SIZE + 10);
        h.Init();

        h.UntilRequests("/bi", 1);
        // The backup is written only after the upload gave the live event its block. The stored
        // event must still lack one, which shows that the backup does not share the object that
        // the upload changes.
        held.RunFirst();

        var sent = h.Server.Batches[0].BiEvents.Single(e => Mark(e) == "early");
        var copied = Stored()!.BiEvents.Single(e => Mark(e) == "early");
        Assert.NotNull(sent.Common);
        Assert.Null(copied.Common);
    }

    private static string? Mark(BiEvent e) => Payload(e).CommonGameEvent?.Params.FirstOrDefault();

    // Runs its tasks only when told.
    private sealed class HeldScheduler : TaskScheduler
    {
        private readonly List<Task> _tasks = new();

        public int Count => _tasks.Count;

        public int Ran { get; private set; }

        public void RunAll()
        {
            while (_tasks.Count > 0) RunFirst();
        }

        public void RunFirst()
        {
            var t = _tasks[0];
            // Taken off the list before it runs, so a task queued meanwhile goes to the end and is
            // not removed by mistake. It runs on the calling thread, so its work is finished when
            // this method returns.
            _tasks.RemoveAt(0);
            Ran++;
            TryExecuteTask(t);
        }

        protected override void QueueTask(Task task) => _tasks.Add(task);

        /// <summary>
        /// Refusing to run inline keeps a wait on a held task from starting it before the test lets
        /// it go.
        /// </summary>
        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;

        protected override IEnumerable<Task> GetScheduledTasks() => _tasks;
    }

    [Fact]
    public void A_flood_past_the_cap_warns_once_each_time_the_queue_fills()
    {
        using var scope = new ProfileScope();
        var bi = BIManager.Instance;
        Application.Step();
        const string Full = "local bi queue full, removing old events";

        // 500 events over the cap drop an old one each time, yet only the first drop may log.
        Queue(bi, 0, 4096 + 500);
        var first = scope.Lines.Count(l => l == Full);
        bi.DropQueuedForBench();
        Queue(bi, 0, 4096 + 10);

        Assert.Equal(1, first);
        Assert.Equal(4096, bi.QueueCount);
        // The count covers the whole test: one warning per filling, because emptying the queue in
        // between arms the warning again.
        Assert.Equal(2, scope.Lines.Count(l => l == Full));
    }

    /// <summary>
    /// The values are raw JSON: a string that is not base64, a number, an object and an array. The
    /// last three are not even strings, so the backup can be bad before any decoding starts.
    /// </summary>
    [Theory]
    [InlineData("\"@@not base64@@\"")]
    [InlineData("42")]
    [InlineData("{\"events\":[1,2]}")]
    [InlineData("[\"AAAA\"]")]
    public void A_bad_backup_is_kept_aside_as_it_was_stored_said_and_the_session_still_starts(string stored)
    {
        var dir = Path.Combine(Path.GetTempPath(), "moxaro-bi-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Needs a real preferences file, because a value that is not a string has to be
            // planted as text before Prefs opens it.
            using var scope = new ProfileScope(memory: false);
            var file = Path.Combine(dir, Prefs.FileName);
            Directory.CreateDirectory(dir);
            System.IO.File.WriteAllText(file, $"{{\"{BIManager.LOCAL_BI_LOG_KEY}\":{stored}}}");
            Prefs.Open(file);

            var bi = BIManager.Instance;
            Application.Step();
            // The test reads the file directly below, so pending changes must be on disk first.
            Assert.True(Prefs.Flush());

            var aside = System.Text.Json.Nodes.JsonNode.Parse(System.IO.File.ReadAllText(file))![BIManager.LOCAL_BI_LOG_KEY + StorageManager.DamagedSuffix];
            Assert.Equal(stored, aside?.ToJsonString());
            Assert.Contains(scope.Log.Lines, l => l.Level == Moxaro.Engine.Diagnostics.LogLevel.Error && l.Text.StartsWith("local bi backup cannot be read", StringComparison.Ordinal));
            Assert.True(Prefs.HasKey(SessionState.SESSION_STATE_KEY));
            // Only the session event is queued: nothing from the bad backup gets in.
            Assert.Equal(1, bi.QueueCount);
        }
        finally
        {
            // Moves Prefs off the file before its folder is deleted.
            Prefs.UseMemory();
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task Three_hundred_events_go_as_128_128_and_44_more_than_8_seconds_apart()
    {
        await using var h = await CloudHarness.StartAsync();
        h.Init();
        Queue(h.Bi, 0, 300);
        h.Step();
        var session = h.Bi.QueueCount - 300;

        h.UntilRequests("/bi", 3);

        var batches = h.Server.Batches;
        // The session event takes a place in the batches too: with one of them, 301 events go as
        // 128, 128 and 45.
        Assert.Equal([128, 128, 44 + session], batches.Select(b => b.BiEvents.Count));
        Assert.All(batches.Zip(batches.Skip(1)), p => Assert.True(p.Second.SentAt - p.First.SentAt >= 8000, $"batches {p.First.SentAt} and {p.Second.SentAt} too close"));
        // Read across the batches, the marks must run from 0 to 299 with no gap, repeat or swap.
        Assert.Equal(Enumerable.Range(0, 300).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), batches.SelectMany(Marks));
        Assert.All(batches.SelectMany(b => b.BiEvents), e => Assert.Equal("prod", e.Common.Environment));
    }

    [Fact]
    public async Task An_event_queued_before_the_profile_store_gets_its_block_when_batched()
    {
        await using var h = await CloudHarness.StartAsync();
        h.Bi.SendCommonGameEvent(GameEventType.DeepLink, "early");
        // Read before Init, to prove that no common block could be made when the event was queued;
        // the one the server sees must come from batching.
        var queuedWithout = h.Bi.getCommon() == null;
        h.Init();

        h.UntilRequests("/bi", 1);

        var early = h.Server.Batches[0].BiEvents.Single(e => Payload(e).CommonGameEvent?.Params.FirstOrDefault() == "early");
        Assert.True(queuedWithout);
        Assert.NotNull(early.Common);
        Assert.False(string.IsNullOrEmpty(early.Common.DeviceId));
    }

    [Fact]
    public async Task Six_failed_attempts_drop_the_batch_and_the_backup_no_longer_holds_it()
    {
        await using var h = await CloudHarness.StartAsync();
        h.Init();
        h.Server.Fail("POST", "/bi", new Fault(FaultKind.Errno, 1, Sticky: true));
        Queue(h.Bi, 0, 3);

        h.UntilRequests("/bi", 6);
        // The extra 70 s would bring out a seventh attempt and give the backup time to drop the
        // batch.
        h.Run(70);

        Assert.Equal(6, h.Requests("/bi"));
        Assert.Null(Stored());
        Assert.Equal(0, h.Bi.QueueCount);
    }

    [Fact]
    public async Task Offline_no_upload_starts_until_the_network_sample_turns_true()
    {
        // Set before the harness starts, so that the first network sample already finds no
        // network.
        Reachability.Override = NetworkReachability.NotReachable;
        await using var h = await CloudHarness.StartAsync();
        h.Init();
        Queue(h.Bi, 0, 2);
        // Stops a second short of the heartbeat at 30 s, so the network may come back before the
        // next sample without an upload having started.
        h.Run(29);
        var whileOffline = h.Requests("/bi");

        // The heartbeat at 30 s samples the network again.
        Reachability.Override = NetworkReachability.ReachableViaLocalAreaNetwork;
        h.UntilRequests("/bi", 1);

        Assert.Equal(0, whileOffline);
        Assert.Equal(["0", "1"], Marks(Assert.Single(h.Server.Batches)));
    }

    [Fact]
    public async Task A_batch_in_flight_waits_offline_without_using_its_attempts()
    {
        await using var h = await CloudHarness.StartAsync();
        h.Init();
        // Reading the property gets the manager going, so its session event leaves in a batch of
        // its own, ahead of the two events under test.
        _ = h.Bi;
        // The start's session event goes at 8 s; the next upload may start at once after 16 s.
        h.Run(28.5);
        var before = h.Server.Batches.Count;
        h.Server.Fail("POST", "/bi", new Fault(FaultKind.Errno, 1, Sticky: true));
        Reachability.Override = NetworkReachability.NotReachable;
        Queue(h.Bi, 0, 2);
        // One refused attempt, then the heartbeats up to 120 s find no network: checks two seconds apart for 90 s,
        // longer than the five retries' waits together.
        h.Run(95);
        var refused = h.Server.Batches.Count - before;
        h.Server.Clear("POST", "/bi");
        Reachability.Override = NetworkReachability.ReachableViaLocalAreaNetwork;
        h.Until(() => h.Server.Batches.Count > before + refused, 90);
        // Runs on a little, so that a batch sent twice would show in the count.
        h.Run(5);

        Assert.Equal(1, before);
        Assert.Equal(1, refused);
        // The server also records batches that it refuses, so the two new ones are the refused
        // attempt and the accepted one.
        Assert.Equal(before + 2, h.Server.Batches.Count);
        Assert.Equal(["0", "1"], Marks(h.Server.Batches[^1]));
    }

    [Fact]
    public void The_plug_in_layers_ad_and_error_records_reach_the_queue_through_the_server_services()
    {
        using var scope = new ProfileScope();
        var bi = BIManager.Instance;
        Application.Step();
        var before = bi.QueueCount;

        var sink = Assert.IsAssignableFrom<Nubrix.IAdEventSink>(Nubrix.PluginAnalytics.Sink);
        sink.SendCommonEvent(new BiEventCommon.Types.AdEvent { AdUnitId = "unit" });
        sink.SendErrorEvent(new BiEventCommon.Types.ErrorEvent { Errno = "e" });

        // Skips what the start queued; the rest are the two records sent through the sink, in the
        // order of the calls.
        var queued = bi.QueuedEvents().Skip(before).Select(Payload).ToList();
        Assert.Equal([BiEventCommon.PayloadOneofCase.AdEvent, BiEventCommon.PayloadOneofCase.ErrorEvent], queued.Select(p => p.PayloadCase));
        Assert.Equal("unit", queued[0].AdEvent.AdUnitId);
    }
}
