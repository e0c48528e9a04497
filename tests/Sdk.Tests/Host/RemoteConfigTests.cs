/*
 * Drives ChangeableConfig through remote fetches and local group changes, then checks four
 * outlets: the group in memory, the stored "group" key, the requests and partner parameters the
 * host recorded, and the log. A test typically sets FirebaseState.Initialized, fills the fake
 * remote service in the HostScope, starts a fetch and pumps the loop until the task is done. The
 * log sink, the loop and Prefs are static, so the constructor sets them up and Dispose puts them
 * back. The pumping thread plays the main thread, which is why tests must not simply block on the
 * returned task.
 */
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Outside;
using Moxaro.Engine.Storage;
using Nubrix;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Asset;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Host;

public sealed class RemoteConfigTests : IDisposable
{
    private readonly HostScope _scope = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the sink that was in
    /// place before RecordingLogSink replaces it. Dispose depends on that to restore it.
    /// </summary>
    private readonly ILogSink _sink = EngineLog.Sink;
    private readonly RecordingLogSink _log = new();

    public RemoteConfigTests()
    {
        Application.StartHeadless();
        Prefs.UseMemory();
        EngineLog.Sink = _log;
        DebugUtil.LogEnable = true;
    }

    /// <summary>
    /// These settings are static and would otherwise leak into the next test, whose log lines would
    /// land in this test's recorder.
    /// </summary>
    public void Dispose()
    {
        EngineLog.Sink = _sink;
        Application.Reset();
        Prefs.UseMemory();
        _scope.Dispose();
    }

    private static ChangeableConfig Config => ChangeableConfig.Instance;

    private RecordingHost Host => _scope.Host!;

    private IEnumerable<string> Lines => _log.Lines.Select(l => l.Text);

    /// <summary>
    /// Steps the loop on the calling thread while the task is open, at most 2000 times with a pause
    /// of 1 ms, so a lost completion fails the test instead of hanging it. An already completed
    /// task skips the loop and gets only the last Step, which runs work posted just as the task
    /// finished.
    /// </summary>
    private static void Pump(Task? task)
    {
        Assert.NotNull(task);
        for (var i = 0; i < 2000 && !task.IsCompleted; i++)
        {
            Application.Step();
            Thread.Sleep(1);
        }
        Assert.True(task.IsCompleted, "the fetch completion did not run");
        Application.Step();
    }

    /// <summary>
    /// In the first row the service says "B", the server answers "C,D", and the first id, "C",
    /// becomes the group and is stored. With an empty answer "B" stays in memory but is not stored.
    /// An empty remote group sends no request. "maybe" is no valid prediction: an error is logged
    /// and no request goes out, yet "B" has already been taken over.
    /// </summary>
    [Theory]
    // remote group, remote prediction, reply groups (null: no reply), group afterwards, stored group, requests sent, prediction event
    [InlineData("B", "", "C,D", "C", "C", 1, false)]
    [InlineData("B", "", "", "B", null, 1, false)]
    [InlineData("", "", null, "", null, 0, false)]
    [InlineData("B", "true", "", "B", null, 1, true)]
    [InlineData("", "true", null, "", null, 0, true)]
    [InlineData("B", "maybe", "C", "B", null, 0, false)]
    public void A_successful_fetch_learns_the_group_and_confirms_it_with_the_server(
        string remoteGroup, string prediction, string? reply, string group, string? stored, int sends, bool predictionEvent)
    {
        FirebaseState.Instance.Initialized = true;
        _scope.Remote.Remote["group"] = remoteGroup;
        _scope.Remote.Remote[ChangeableConfig.REMOTE_CONFIG_PREDICT_KEY] = prediction;
        // A null reply leaves the host without an answer, while "" produces an answer with no ids,
        // because RemoveEmptyEntries drops the single empty piece.
        if (reply != null)
        {
            var answer = new SGetTestGroups();
            answer.GroupIds.AddRange(reply.Split(',', StringSplitOptions.RemoveEmptyEntries));
            Host.Reply = answer;
        }

        Pump(Config.FetchDataAsync(false));

        Assert.Equal(group, Config.GetGroups());
        Assert.Equal(stored, Prefs.HasKey("group") ? Prefs.GetString("group") : null);
        Assert.Equal(sends, Host.Sent.Count(s => s.Request == nameof(CGetTestGroups)));
        Assert.Equal(stored == null ? [] : new[] { ("abtests", stored) }, Host.PartnerParameters);
        Assert.Equal(predictionEvent ? ["prediction_payer"] : [], _scope.Analytics.Events);
        Assert.True(Config.HasNewRemoteData);
        Assert.Equal(prediction == "maybe", _log.Lines.Any(l => l.Level == LogLevel.Error && l.Text.Contains(ChangeableConfig.REMOTE_CONFIG_PREDICT_KEY, StringComparison.Ordinal)));
        // The "maybe" row is let through here, as it is judged by the error line above instead.
        Assert.Contains(Lines, l => l.StartsWith("Remote data loaded and ready (last fetch time", StringComparison.Ordinal) || prediction == "maybe");
    }

    [Theory]
    [InlineData(RemoteConfigFetchStatus.Failure, RemoteConfigFailureReason.Error, "Fetch failed for unknown reason")]
    [InlineData(RemoteConfigFetchStatus.Failure, RemoteConfigFailureReason.Throttled, "Fetch throttled until ")]
    [InlineData(RemoteConfigFetchStatus.Failure, RemoteConfigFailureReason.Invalid, "Fetch failed for other reason : Invalid")]
    [InlineData(RemoteConfigFetchStatus.Pending, RemoteConfigFailureReason.Invalid, "Latest Fetch call still pending.")]
    public void A_fetch_that_does_not_succeed_is_only_logged(RemoteConfigFetchStatus status, RemoteConfigFailureReason reason, string line)
    {
        FirebaseState.Instance.Initialized = true;
        _scope.Remote.Remote["group"] = "B";
        _scope.Remote.NextStatus = status;
        _scope.Remote.NextReason = reason;

        Pump(Config.FetchDataAsync(false));

        Assert.Contains(Lines, l => l.StartsWith(line, StringComparison.Ordinal));
        // Nothing may be activated on these paths: "B" is waiting in the service, so an activation
        // could bring it into GetGroups.
        Assert.Equal(0, _scope.Remote.Activations);
        Assert.False(Config.HasNewRemoteData);
        Assert.Empty(Host.Sent);
        Assert.Equal("", Config.GetGroups());
    }

    [Fact]
    public void The_desktop_has_no_service_and_its_fetch_fails_with_an_error()
    {
        OutsideServices.RemoteConfig = new DesktopRemoteConfig();
        FirebaseState.Instance.Initialized = true;

        Pump(Config.FetchDataAsync(false));

        Assert.Equal(["Firebase RemoteConfig Fetching data...", "Firebase RemoteConfig Fetch encountered an error.", "Fetch failed for unknown reason"], Lines);
    }

    [Fact]
    public void Not_ready_no_fetch_starts()
    {
        // The result is null, not a finished task, so a caller has to check it before waiting.
        Assert.Null(Config.FetchDataAsync(false));
        Assert.Equal(["Firebase RemoteConfig Fetching data... Firebase Not Inited"], Lines);
        Assert.Empty(_scope.Remote.Fetches);
        Assert.Equal("", Config.GetGroups());
    }

    [Fact]
    public void A_completion_on_a_worker_thread_runs_on_the_main_thread()
    {
        FirebaseState.Instance.Initialized = true;
        _scope.Remote.Remote["group"] = "B";
        // Holding the fetch lets the test choose the completing thread. Join guarantees that
        // Complete has returned before the pump starts, so the recorded thread id shows that the
        // request was sent from Step and not from the worker.
        _scope.Remote.HoldFetches = true;
        var task = Config.FetchDataAsync(false);
        var worker = new Thread(_scope.Remote.Complete);
        worker.Start();
        worker.Join();

        Pump(task);

        Assert.Equal(Environment.CurrentManagedThreadId, Assert.Single(Host.Sent).Thread);
    }

    [Theory]
    [InlineData(false, false, 12.0)]
    [InlineData(true, false, 0.0)]
    [InlineData(false, true, 0.0)]
    public void The_cache_age_is_12_hours_unless_immediate_or_debug(bool immediate, bool debug, double hours)
    {
        FirebaseState.Instance.Initialized = true;
        Application.IsDebugBuild = debug;
        Pump(Config.FetchDataAsync(immediate));
        Assert.Equal([TimeSpan.FromHours(hours)], _scope.Remote.Fetches);
    }

    [Fact]
    public void An_empty_group_from_the_login_clears_the_stored_group_and_keeps_the_one_in_memory()
    {
        // After the second call memory still holds "A" but the key is gone, and IsTargetPlayer
        // answers false. The group in memory alone therefore does not make a target player.
        Config.SetGroupId("A");
        Config.SetGroupId("");

        Assert.False(Prefs.HasKey("group"));
        Assert.Equal("A", Config.GetGroups());
        Assert.False(Config.IsTargetPlayer());
    }

    [Fact]
    public void A_group_without_the_attribution_plug_in_is_stored_and_passed_nowhere()
    {
        Host.HasAttribution = false;
        Config.SetGroupId("Q");
        Assert.Equal("Q", Prefs.GetString("group"));
        Assert.True(Config.IsTargetPlayer());
        Assert.Empty(Host.PartnerParameters);
    }

    [Fact]
    public void Local_defaults_serve_while_the_service_is_not_ready()
    {
        // An empty default is not registered, so the lookup after it still gives null. Only the
        // later "v" is kept and served.
        Assert.Null(Config.AddChangeableConfig("k", ""));
        Assert.Null(Config.GetRemoteStringValue("k"));
        Assert.Equal("v", Config.AddChangeableConfig("k", "v"));
        Assert.Equal("v", Config.GetRemoteStringValue("k"));
        Assert.Null(Config.GetRemoteStringValue(""));
        Assert.Contains("ChangeableConfig: key must not be null or empty", Lines);
    }
}
