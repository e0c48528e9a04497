/*
 * Drives FacebookSDKPlugin with a recording social login SDK and checks the dialogs it asks for,
 * the results it raises on the hub's loginDispatcher and the user record it holds. The constructor
 * fixes the clock, subscribes a recorder to five events and completes the SDK's start, so tests
 * begin initialised with no token and nothing raised. A test sets the current token, calls an
 * operation, answers with AnswerLogin or AnswerGraph, and reads _raised. Login, reauthorisation
 * and permission change test token, error and cancel in different orders, and the outcome tables
 * pin those orders down.
 */
using Microsoft.Extensions.Time.Testing;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Outside;
using Nubrix;
using Nubrix.PluginStructs;
using ZorvikU3DSDK;

namespace Moxaro.Sdk.Tests.Plugins;

public sealed class FacebookSDKPluginTests : IDisposable
{
    /// <summary>
    /// Used as the token's text, so tests can expect it in a user record and search the log for it.
    /// </summary>
    private const string Secret = "tok-SECRET-123";
    private static readonly DateTimeOffset Now = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly RecordingSocialLoginSdk _sdk = new() { AppId = "app-1" };
    private readonly RecordingLogSink _log = new();
    private readonly ILogSink _oldSink = EngineLog.Sink;
    private readonly bool _oldEnabled = EngineLog.Enabled;
    private readonly bool _oldDebug = DebugUtil.LogEnable;
    private readonly List<Raised> _raised = new();
    private readonly FacebookSDKPlugin _plugin;

    /// <summary>
    /// Thread is the managed id of the thread the handler ran on, which the worker test compares
    /// with its own.
    /// </summary>
    private sealed record Raised(string Event, string PluginId, UserInfo? Info, SDKError? Error, int Thread);

    public FacebookSDKPluginTests()
    {
        SDK.ResetForTests();
        // Token expiry is judged against this clock, so Now.AddHours(1) is valid and Now itself
        // has already expired.
        Clock.Provider = new FakeTimeProvider(Now);
        EngineLog.Sink = _log;
        EngineLog.Enabled = true;
        DebugUtil.LogEnable = true;
        var d = SDK.GetInstance().loginDispatcher;
        d.onLoginOver += Recorder("login");
        d.onLogoutOver += Recorder("logout");
        d.onReauthAccessTokenOver += Recorder("reauth");
        d.onRefreshUserInfoOver += Recorder("refresh");
        d.onChangePermissionOver += Recorder("permission");
        _plugin = new FacebookSDKPlugin(_sdk);
        _plugin.Initialize();
        // The SDK reports its start through a callback. Until this call the plug-in counts as
        // uninitialised and drops ad events.
        _sdk.CompleteInit();
    }

    public void Dispose()
    {
        SDK.ResetForTests();
        Clock.Provider = TimeProvider.System;
        // One test changes the static time scale, so it is set back to normal speed for the tests
        // that follow.
        Time.TimeScale = 1;
        EngineLog.Sink = _oldSink;
        EngineLog.Enabled = _oldEnabled;
        DebugUtil.LogEnable = _oldDebug;
    }

    /// <summary>
    /// Makes a handler that tags what it gets with the event's name. It locks because one test has
    /// its result raised on a worker thread.
    /// </summary>
    private UserLoginCallback Recorder(string name) => (id, info, error) =>
    {
        lock (_raised) _raised.Add(new Raised(name, id, info, error, Environment.CurrentManagedThreadId));
    };

    private IEnumerable<string> Lines => _log.Lines.Select(l => l.Text);

    private static SocialAccessToken Token(params string[] permissions) => new(Secret, "u-1", Now.AddHours(1), permissions);

    /// <summary>
    /// Expires exactly at the fixed time, which counts as expired: a token must end later than now
    /// to be valid.
    /// </summary>
    private static SocialAccessToken Expired(params string[] permissions) => new(Secret, "u-1", Now, permissions);

    /// <summary>
    /// Puts the three parts of an error in one tuple; a null error throws here and so fails the
    /// test.
    /// </summary>
    private static (int, int, string?) Codes(SDKError? e) => (e!.err, e.channelErrno, e.errmsg);

    /// <summary>
    /// Code 2 asks for public_profile and email, 4 for user_friends, and 3 for publish_actions,
    /// which also turns the read dialog into a publish one. Code 1 adds no name, so alone it gives
    /// an empty list. The order of the codes makes no difference: 4, 2, 1 asks for the same as 1,
    /// 2, 4.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 4 }, "login read public_profile,email,user_friends")]
    [InlineData(new[] { 4, 2, 1 }, "login read public_profile,email,user_friends")]
    [InlineData(new[] { 3 }, "login publish publish_actions")]
    [InlineData(new[] { 2, 3 }, "login publish public_profile,email,publish_actions")]
    [InlineData(new[] { 1 }, "login read ")]
    public void Login_without_a_token_asks_for_the_decoded_permissions_in_fixed_order(int[] codes, string dialog)
    {
        _plugin.Login(codes.ToList());
        Assert.Equal(dialog, _sdk.Calls[^1]);
        Assert.Empty(_raised);
    }

    [Theory]
    // Every requested permission granted, or none requested: done at once, no dialog.
    [InlineData(new[] { "public_profile", "email", "user_friends" }, new[] { 2, 4 }, 1, false, null)]
    [InlineData(new string[0], new int[0], 1, false, null)]
    // A granted list without "email": the missing one is logged and the dialog shown.
    [InlineData(new[] { "public_profile" }, new[] { 2 }, 1, true, "email")]
    // An expired token is no token.
    [InlineData(new[] { "public_profile", "email" }, new[] { 2 }, 0, true, null)]
    public void Login_over_a_token_skips_the_dialog_only_when_it_is_valid_and_holds_every_permission(
        string[] granted, int[] codes, int hoursLeft, bool dialog, string? missing)
    {
        // With hoursLeft 0 the token ends exactly now, so it is treated as if there were none.
        _sdk.CurrentAccessToken = new SocialAccessToken(Secret, "u-1", Now.AddHours(hoursLeft), granted);
        _plugin.Login(codes.ToList());
        Assert.Equal(dialog ? 1 : 0, _sdk.PendingLogins);
        // This line belongs to a valid token that lacks a permission. An expired token opens the
        // dialog too, but without this line or the one about an existing token.
        Assert.Equal(dialog && hoursLeft > 0, Lines.Contains("FacebookSDKPlugin.Login ----> because permission not satisfy, we still will login."));
        if (missing != null) Assert.Contains($"FacebookSDKPlugin.Login ----> permission {missing} requested is not exists", Lines);
        Assert.Equal(hoursLeft > 0 ? 1 : 0, Lines.Count(l => l == "FacebookSDKPlugin.Login ----> there is a existing token"));
        if (dialog)
        {
            Assert.Empty(_raised);
            return;
        }
        var r = Assert.Single(_raised);
        Assert.Equal(("login", "FaceBook", (0, 0, (string?)"")), (r.Event, r.PluginId, Codes(r.Error)));
        // A login fills in the token and user id but leaves the name empty; the name comes from
        // RefreshUserInfo.
        Assert.Equal((Secret, "u-1", "", Constants.kLoginStatusUserLogin), (r.Info!.userToken, r.Info.userId, r.Info.userName, r.Info.status));
        Assert.Same(r.Info, _plugin.GetUserInfo());
    }

    /// <summary>
    /// The columns are valid token, cancelled, SDK error, then the expected error number, channel
    /// number and message. An error from the SDK gives 8 with channel -1 and its own text, a cancel
    /// gives 3 with channel 0.
    /// </summary>
    public static TheoryData<bool, bool, string?, int, int, string> LoginOutcomes => new()
    {
        // The token is tested first: a cancel over a valid token still logs in.
        { true, true, null, 0, 0, "" },
        { false, false, "boom", 8, -1, "boom" },
        { false, true, null, 3, 0, "user canceled" },
    };

    [Theory]
    [MemberData(nameof(LoginOutcomes))]
    public void AuthCallback_tests_the_token_then_the_error_then_the_cancel(bool validToken, bool cancelled, string? error, int err, int channel, string msg)
    {
        _plugin.Login([2]);
        // The token appears after Login has opened the dialog, as it would after a real sign-in,
        // so it is the callback that finds it and not Login.
        if (validToken) _sdk.CurrentAccessToken = Token("public_profile");
        _sdk.AnswerLogin(new SocialLoginResult(cancelled, error));
        var r = Assert.Single(_raised);
        Assert.Equal("login", r.Event);
        Assert.Equal((err, channel, msg), (r.Error!.err, r.Error.channelErrno, r.Error.errmsg));
        Assert.Equal(validToken, r.Info != null);
    }

    /// <summary>
    /// The first login asks for no permission over a valid token, so it succeeds at once and leaves
    /// a record. The second has no token, opens the dialog and gets a null result. It is reported
    /// as 5 and carries the very record that the first login made.
    /// </summary>
    [Fact]
    public void AuthCallback_without_result_or_token_warns_and_reports_unknown_carrying_the_previous_record()
    {
        _sdk.CurrentAccessToken = Token();
        _plugin.Login([]);
        var previous = _plugin.GetUserInfo();
        _sdk.CurrentAccessToken = null;
        _plugin.Login([2]);
        _sdk.AnswerLogin(null);
        Assert.Equal(2, _raised.Count);
        Assert.Equal((5, 0, "result is null, but token is illigal, this shouldn't happen"), Codes(_raised[1].Error));
        Assert.Same(previous, _raised[1].Info);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("[Nubrix warning]") &&
            l.Text.Contains("FacebookSDKPlugin.AuthCallback ----> result is null, but token is illigal, this shouldn't happen"));
    }

    /// <summary>
    /// The plug-in does not move the result to the main thread, so a handler must be ready to run
    /// on whichever thread the SDK answers.
    /// </summary>
    [Fact]
    public async Task A_login_answered_on_a_worker_thread_is_raised_on_that_thread()
    {
        _plugin.Login([2]);
        var main = Environment.CurrentManagedThreadId;
        Assert.True(await _sdk.AnswerLoginFromWorker(new SocialLoginResult(false, null), Token("public_profile", "email")));
        var r = Assert.Single(_raised);
        Assert.NotEqual(main, r.Thread);
        Assert.Equal(0, r.Error!.err);
        // The codes come from encodePermission: a leading 3, then 2 for the granted profile and
        // mail.
        Assert.Equal([3, 2], r.Info!.userPermissions);
    }

    /// <summary>
    /// The columns are the kind of result, valid token, cancelled, expected error number and
    /// message. The cancel and null rows fail in spite of a valid token, and the error row reports
    /// 8 with an expired one, so the result is tested before the token.
    /// </summary>
    public static TheoryData<string, bool, bool, int, string> ReauthOutcomes => new()
    {
        // A cancel is a cancel here, even over a valid token.
        { "cancel", true, true, 3, "ReAuthCallback user canceled" },
        { "null", true, false, 5, "ReAuthCallback result is null, but token is illigal, this shouldn't happen" },
        { "error", false, false, 8, "denied" },
        { "ok", true, false, 0, "" },
    };

    [Theory]
    [MemberData(nameof(ReauthOutcomes))]
    public void ReauthToken_always_shows_the_dialog_and_tests_the_result_before_the_token(string result, bool validToken, bool cancelled, int err, string msg)
    {
        _sdk.CurrentAccessToken = Token("public_profile", "email", "publish_actions");
        _plugin.ReauthToken([2, 3]);
        // The token already holds all three permissions asked for. Login would finish without a
        // dialog here, but a reauthorisation must show it.
        Assert.Equal("login publish public_profile,email,publish_actions", _sdk.Calls[^1]);
        Assert.Contains("facebooksdk ReauthToken 1", Lines);
        // Replaced after the dialog has opened, so the callback is what meets the expired token.
        if (!validToken) _sdk.CurrentAccessToken = Expired("public_profile");
        _sdk.AnswerLogin(result == "null" ? null : new SocialLoginResult(cancelled, result == "error" ? "denied" : null));
        var r = Assert.Single(_raised);
        Assert.Equal("reauth", r.Event);
        Assert.Equal((err, err == 8 ? -1 : 0, msg), (r.Error!.err, r.Error.channelErrno, r.Error.errmsg));
        // No login ran before, so a record can exist only if the reauthorisation made it, and a
        // failed one must leave none.
        Assert.Equal(err == 0, _plugin.GetUserInfo() != null);
        if (err == 0) Assert.Equal(Secret, r.Info!.userToken);
    }

    /// <summary>
    /// When logged in, the record is changed in place, so code that already holds a reference to it
    /// sees the new token, user and permissions. Otherwise a new record is made and held.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ChangePermission_updates_the_held_record_in_place_or_makes_one(bool loggedIn)
    {
        if (loggedIn)
        {
            _sdk.CurrentAccessToken = Token("public_profile");
            _plugin.Login([]);
        }
        var held = _plugin.GetUserInfo();
        _plugin.ChangePermission([4]);
        Assert.Equal("login read user_friends", _sdk.Calls[^1]);
        // The answer also replaces the current token, so the record must take tok-2 and u-2 from
        // the new token, not from the one used to log in.
        _sdk.AnswerLogin(new SocialLoginResult(false, null), new SocialAccessToken("tok-2", "u-2", Now.AddHours(1), ["public_profile", "user_friends"]));
        var r = _raised[^1];
        Assert.Equal(("permission", 0), (r.Event, r.Error!.err));
        if (loggedIn) Assert.Same(held, r.Info);
        Assert.Same(_plugin.GetUserInfo(), r.Info);
        Assert.Equal(("tok-2", "u-2", 2), (r.Info!.userToken, r.Info.userId, r.Info.status));
        // Encoded afresh from the new token: 3 comes first, 2 stands for public_profile and 4 for
        // user_friends.
        Assert.Equal([3, 2, 4], r.Info.userPermissions);
    }

    /// <summary>
    /// The cancel and the error are tested before the token, so the first two rows fail although a
    /// valid token is present. The last row has neither and fails for want of a token.
    /// </summary>
    [Theory]
    [InlineData(true, null, true, 3, 0, "user canceled")]
    [InlineData(false, "no", true, 8, -1, "no")]
    // No token to take the permissions from: a failure rather than a record without a token.
    [InlineData(false, null, false, 5, 0, "PermissionCallback no access token")]
    public void ChangePermission_failures(bool cancelled, string? error, bool token, int err, int channel, string msg)
    {
        if (token) _sdk.CurrentAccessToken = Token("public_profile");
        _plugin.ChangePermission([2]);
        _sdk.AnswerLogin(new SocialLoginResult(cancelled, error));
        var r = Assert.Single(_raised);
        Assert.Equal(("permission", err, channel, msg), (r.Event, r.Error!.err, r.Error.channelErrno, r.Error.errmsg));
        // A failed change must not leave a record behind, even when a token was there to build one
        // from.
        Assert.Null(_plugin.GetUserInfo());
    }

    /// <summary>
    /// A field missing from the answer becomes an empty string, as in the second row. The last row
    /// has a good answer but no record to write it into, and so ends with 10.
    /// </summary>
    [Theory]
    [InlineData(true, """{"name": "Una", "id": "u-1", "email": "una@example.org"}""", null, false, 0, "Una", "una@example.org")]
    [InlineData(true, """{"id": "u-1"}""", null, false, 0, "", "")]
    [InlineData(true, null, null, true, 3, null, null)]
    [InlineData(true, null, "graph down", false, 8, null, null)]
    [InlineData(false, """{"name": "Una"}""", null, false, 10, null, null)]
    public void RefreshUserInfo_reads_name_and_mail_into_the_held_record(bool loggedIn, string? raw, string? error, bool cancelled, int err, string? name, string? mail)
    {
        if (loggedIn)
        {
            _sdk.CurrentAccessToken = Token();
            _plugin.Login([]);
            // Drops the login's own result, so that the refresh is the single entry left.
            _raised.Clear();
        }
        _plugin.RefreshUserInfo();
        // The request goes out whether or not someone is logged in; a missing record is noticed
        // when the answer arrives.
        Assert.Equal("graph GET /me?fields=name,id,email,picture", _sdk.Calls[^1]);
        _sdk.AnswerGraph(new SocialGraphResult(raw, error, cancelled));
        var r = Assert.Single(_raised);
        Assert.Equal(("refresh", err), (r.Event, r.Error!.err));
        var expectedText = err switch { 3 => "canceled", 8 => "graph down", 10 => "should login first", _ => "" };
        Assert.Equal(expectedText, r.Error.errmsg);
        // A failed refresh has no name or mail to compare.
        if (err != 0) return;
        Assert.Equal((name, mail), (r.Info!.userName, r.Info.email));
        Assert.Contains($"FacebookSDKPlugin.Refreshing UserInfo {name}  {mail}", Lines);
    }

    /// <summary>
    /// Logging out calls the SDK, forgets the record and raises success with a null record. The
    /// status returns to the unknown value it had before the login, not to a separate logged-out
    /// one.
    /// </summary>
    [Fact]
    public void Logout_forgets_the_record_and_reports_success_without_one()
    {
        Assert.Equal(Constants.kLoginStatusUnknown, _plugin.GetUserLoginStatus());
        Assert.False(_plugin.CheckLoggedIn());
        _sdk.CurrentAccessToken = Token();
        _plugin.Login([]);
        Assert.Equal(Constants.kLoginStatusUserLogin, _plugin.GetUserLoginStatus());
        Assert.True(_plugin.CheckLoggedIn());
        _plugin.Logout();
        Assert.Equal("logout", _sdk.Calls[^1]);
        var r = _raised[^1];
        Assert.Equal(("logout", "FaceBook", null, 0), (r.Event, r.PluginId, r.Info, r.Error!.err));
        Assert.Null(_plugin.GetUserInfo());
        Assert.Equal(Constants.kLoginStatusUnknown, _plugin.GetUserLoginStatus());
        Assert.False(_plugin.CheckLoggedIn());
    }

    /// <summary>
    /// First there is a token but no record, then a record whose token has gone. Either one alone
    /// must read as not logged in.
    /// </summary>
    [Fact]
    public void Logged_in_needs_both_the_sdk_and_a_held_record()
    {
        _sdk.CurrentAccessToken = Token();
        Assert.False(_plugin.CheckLoggedIn());
        _plugin.Login([]);
        _sdk.CurrentAccessToken = null;
        Assert.False(_plugin.CheckLoggedIn());
    }

    /// <summary>
    /// The first three rows are refused with a warning, for the ad type or for the event kind, and
    /// send nothing. The others send one event with value 1.0 and ad_type as its single parameter;
    /// a RewardVideo is reported as "Rewarded".
    /// </summary>
    [Theory]
    [InlineData(AD_Type.Banner, AD_Event_Type.Impression, null, null, "Ad Type Not Supported")]
    [InlineData(AD_Type.Unknown, AD_Event_Type.Click, null, null, "Ad Type Not Supported")]
    [InlineData(AD_Type.Interstitial, (AD_Event_Type)2, null, null, "Ad Event Type Not Supported")]
    [InlineData(AD_Type.RewardVideo, AD_Event_Type.Click, "AdClick", "Rewarded", null)]
    [InlineData(AD_Type.Interstitial, AD_Event_Type.Impression, "AdImpression", "Interstitial", null)]
    public void LogAdEvent_sends_impressions_and_clicks_of_interstitials_and_rewarded_videos(AD_Type type, AD_Event_Type kind, string? name, string? adType, string? warning)
    {
        _plugin.LogAdEvent(type, kind);
        if (warning != null)
        {
            Assert.Empty(_sdk.AppEvents);
            Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Text == warning);
            return;
        }
        var e = Assert.Single(_sdk.AppEvents);
        Assert.Equal((name, 1.0f), (e.Name, e.ValueToSum));
        Assert.Equal(adType, Assert.Single(e.Parameters, p => p.Key == "ad_type").Value);
        Assert.Single(e.Parameters);
    }

    /// <summary>
    /// Uses its own SDK, since the shared one is already initialised. The early ad event is dropped
    /// and not queued: after the start and a second event the SDK has one event, not two.
    /// </summary>
    [Fact]
    public void Nothing_is_sent_before_the_sdk_has_initialised()
    {
        var sdk = new RecordingSocialLoginSdk();
        var plugin = new FacebookSDKPlugin(sdk);
        plugin.Initialize();
        plugin.LogAdEvent(AD_Type.RewardVideo, AD_Event_Type.Click);
        Assert.Empty(sdk.AppEvents);
        sdk.CompleteInit();
        plugin.LogAdEvent(AD_Type.RewardVideo, AD_Event_Type.Click);
        Assert.Single(sdk.AppEvents);
    }

    /// <summary>
    /// The result begins with 3 even for an empty list, and the other codes follow in a fixed
    /// order, so user_friends given first still yields 4 last. It does not mirror the codes Login
    /// takes: publish_actions adds nothing here, while the exact name "publish" adds a second 3.
    /// Matching is case-sensitive, so Public_Profile is not recognised.
    /// </summary>
    [Theory]
    [InlineData(new[] { "public_profile", "email" }, new[] { 3, 2 })]
    [InlineData(new[] { "user_friends", "publish_actions", "public_profile" }, new[] { 3, 2, 4 })]
    [InlineData(new[] { "publish" }, new[] { 3, 3 })]
    [InlineData(new[] { "Public_Profile" }, new[] { 3 })]
    [InlineData(new string[0], new[] { 3 })]
    public void EncodePermission_starts_with_3_then_matches_exact_names(string[] names, int[] codes) =>
        Assert.Equal(codes, FacebookSDKPlugin.encodePermission(names));

    /// <summary>
    /// The callback alone is not enough: when the SDK comes back uninitialised, the plug-in logs a
    /// warning and does not activate the app.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "init" })]
    [InlineData(true, new[] { "init", "activate" })]
    public void Initialize_starts_the_sdk_and_activates_the_app_once_it_reports_itself_initialised(bool initialised, string[] calls)
    {
        var sdk = new RecordingSocialLoginSdk { AppId = "app-7" };
        var plugin = new FacebookSDKPlugin(sdk);
        plugin.Initialize();
        sdk.CompleteInit(initialised);
        Assert.Equal(calls, sdk.Calls);
        Assert.Contains("FacebookSDKPlugin.Initialize ----> the fb appId is app-7", Lines);
        Assert.Equal(!initialised, _log.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.Contains("FacebookSDKPlugin ----> Failed to Initialize Facebook SDK")));
        Assert.Equal("app-7", plugin.GetAppId());
    }

    [Fact]
    public void Initialize_over_a_running_sdk_only_activates_the_app()
    {
        var sdk = new RecordingSocialLoginSdk();
        // Marks the SDK as started before the plug-in sees it, so "init" must be missing from the
        // calls.
        sdk.MarkInitialized();
        new FacebookSDKPlugin(sdk).Initialize();
        Assert.Equal(["activate"], sdk.Calls);
    }

    /// <summary>
    /// HideGame takes whether the game is visible: false pauses it and true resumes it. The scale
    /// starts at 0.5 and not 1 to show that the earlier value is restored, not a default.
    /// </summary>
    [Fact]
    public void The_sdk_covering_the_game_pauses_it_and_uncovering_restores_the_time_scale()
    {
        Time.TimeScale = 0.5f;
        _sdk.HideGame(false);
        Assert.Equal(0f, Time.TimeScale);
        _sdk.HideGame(true);
        Assert.Equal(0.5f, Time.TimeScale);
    }

    /// <summary>
    /// The login dialog is open when the plug-in is disposed, so its answer comes late and must be
    /// dropped. Logout and a refresh started afterwards are silent as well.
    /// </summary>
    [Fact]
    public void After_DisposePlugin_no_result_is_raised()
    {
        _plugin.Login([2]);
        _plugin.DisposePlugin("anything");
        _sdk.AnswerLogin(new SocialLoginResult(false, null), Token("public_profile", "email"));
        _plugin.Logout();
        _plugin.RefreshUserInfo();
        _sdk.AnswerGraph(new SocialGraphResult("{}", null));
        Assert.Empty(_raised);
    }

    /// <summary>
    /// Takes the token through every operation that handles it. The first login finds both
    /// permissions granted and finishes at once; the second lacks user_friends and needs the
    /// dialog.
    /// </summary>
    [Fact]
    public void The_token_never_reaches_the_log()
    {
        _sdk.CurrentAccessToken = Token("public_profile", "email");
        _plugin.Login([2]);
        _plugin.Login([2, 4]);
        _sdk.AnswerLogin(new SocialLoginResult(false, null));
        _plugin.ReauthToken([2]);
        _sdk.AnswerLogin(new SocialLoginResult(false, null));
        _plugin.ChangePermission([2]);
        _sdk.AnswerLogin(new SocialLoginResult(false, null));
        _plugin.RefreshUserInfo();
        _sdk.AnswerGraph(new SocialGraphResult("""{"name": "Una"}""", null));
        // Logs what GetAccessToken returns on purpose: even written out directly, it must not show
        // the token's text.
        DebugUtil.Log("{0}", _plugin.GetAccessToken());
        // Two logins, one reauthorisation, one permission change and one refresh make five. The
        // count shows that each path really succeeded with the token in hand.
        Assert.Equal(5, _raised.Count(r => r.Error!.err == 0));
        // Shows that the plug-in's logging was on, so the absence checked next is not just an
        // empty log.
        Assert.Contains(Lines, l => l.Contains("granted permission email"));
        Assert.DoesNotContain(Lines, l => l.Contains(Secret));
    }
}
