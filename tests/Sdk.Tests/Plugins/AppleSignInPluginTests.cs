/*
 * Drives AppleSignInPlugin with a recording client and checks what it raises on the hub's
 * AppleLoginDispatcher, what it remembers in Prefs and what it logs. The constructor clears the
 * process-wide state and then subscribes, so results land in _raised in the order they were
 * raised. A typical test starts the plug-in, calls an operation, answers in the client's place
 * with SucceedLogin or FailLogin, and reads _raised, _client.Calls or Prefs. Dispose clears the
 * same state again and puts the log settings back.
 */
using System.Text;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Outside;
using Moxaro.Engine.Storage;
using Nubrix;
using Nubrix.PluginStructs;
using ZorvikU3DSDK;

namespace Moxaro.Sdk.Tests.Plugins;

public sealed class AppleSignInPluginTests : IDisposable
{
    private readonly RecordingAppleSignInClient _client = new();
    private readonly RecordingLogSink _log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these three hold the settings from
    /// before this test and Dispose can restore them.
    /// </summary>
    private readonly ILogSink _oldSink = EngineLog.Sink;
    private readonly bool _oldEnabled = EngineLog.Enabled;
    private readonly bool _oldDebug = DebugUtil.LogEnable;
    /// <summary>
    /// Results in the order raised, tagged with the event they came through. A stray "facebook"
    /// entry makes the Assert.Single and Assert.Empty checks below fail.
    /// </summary>
    private readonly List<(string Event, string PluginId, UserInfo? Info, SDKError? Error)> _raised = new();

    public AppleSignInPluginTests()
    {
        // The hub, the outside services and the preferences are static, so they are cleared before
        // the handlers are added and before a test makes its plug-in.
        SDK.ResetForTests();
        OutsideServices.Reset();
        Prefs.UseMemory();
        EngineLog.Sink = _log;
        EngineLog.Enabled = true;
        DebugUtil.LogEnable = true;
        var d = SDK.GetInstance().AppleLoginDispatcher;
        d.onLoginOver += (id, info, error) => _raised.Add(("login", id, info, error));
        d.onLogoutOver += (id, info, error) => _raised.Add(("logout", id, info, error));
        // The Facebook dispatcher must stay silent: the Apple plug-in reports on its own hub.
        SDK.GetInstance().loginDispatcher.onLoginOver += (id, info, error) => _raised.Add(("facebook", id, info, error));
    }

    public void Dispose()
    {
        SDK.ResetForTests();
        OutsideServices.Reset();
        Prefs.UseMemory();
        EngineLog.Sink = _oldSink;
        EngineLog.Enabled = _oldEnabled;
        DebugUtil.LogEnable = _oldDebug;
    }

    /// <summary>
    /// Makes and initialises a plug-in. A null client gives one without sign-in support, as the
    /// last test uses it.
    /// </summary>
    private AppleSignInPlugin Started(IAppleSignInClient? client)
    {
        var plugin = new AppleSignInPlugin(client);
        plugin.Initialize();
        return plugin;
    }

    /// <summary>
    /// A full credential. The middle name is null, so the expected user name is "Una Lind" with a
    /// single space, and both byte arrays contain SECRET so that a log check can search for that
    /// word.
    /// </summary>
    private static AppleIdCredential AppleId() => new("apple-7")
    {
        FullName = new AppleFullName("Una", null, "Lind"),
        Email = "una@example.org",
        IdentityToken = Encoding.UTF8.GetBytes("ID-TOKEN-SECRET"),
        AuthorizationCode = Encoding.UTF8.GetBytes("AUTH-CODE-SECRET"),
    };

    /// <summary>
    /// With no client the refusal is raised during Login itself, as nothing here could answer
    /// later. The error carries 7 with channel number 0, and there is no user record.
    /// </summary>
    [Fact]
    public void Without_a_client_login_answers_not_supported_and_nothing_else_starts()
    {
        var plugin = new AppleSignInPlugin();
        plugin.Initialize();
        Assert.Equal(Constants.kLoginStatusUnknown, plugin.GetUserLoginStatus());
        plugin.Login([]);
        var r = Assert.Single(_raised);
        Assert.Equal(("login", "Apple", null), (r.Event, r.PluginId, r.Info));
        Assert.Equal((7, 0, AppleSignInPlugin.NotSupportedMessage), (r.Error!.err, r.Error.channelErrno, r.Error.errmsg));
        Assert.False(plugin.CheckLoggedIn());
    }

    public static TheoryData<string> Unsupported => new() { "ReauthToken", "RefreshUserInfo", "ChangePermission", "LogAdEvent" };

    /// <summary>
    /// The last arm of the switch stands for "LogAdEvent", so a new name in Unsupported needs an
    /// arm of its own or it would test LogAdEvent again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unsupported))]
    public void The_four_unsupported_operations_throw(string operation)
    {
        var plugin = Started(_client);
        Action call = operation switch
        {
            "ReauthToken" => () => plugin.ReauthToken([2]),
            "RefreshUserInfo" => plugin.RefreshUserInfo,
            "ChangePermission" => () => plugin.ChangePermission([2]),
            _ => () => plugin.LogAdEvent(AD_Type.RewardVideo, AD_Event_Type.Click),
        };
        Assert.Throws<NotImplementedException>(call);
    }

    /// <summary>
    /// Login tries the quick login first, and the record is built when the client answers.
    /// userToken takes the user id, not the identity token; the two byte arrays arrive decoded as
    /// UTF-8 text in their own fields.
    /// </summary>
    [Fact]
    public void A_quick_login_with_an_apple_id_fills_the_record_and_remembers_the_user_id()
    {
        var plugin = Started(_client);
        plugin.Login([1, 2]);
        Assert.Equal("quick login", _client.Calls[^1]);
        _client.SucceedLogin(AppleId());
        var r = Assert.Single(_raised);
        Assert.Equal(("login", "Apple", 0, ""), (r.Event, r.PluginId, r.Error!.err, r.Error.errmsg));
        var info = r.Info!;
        Assert.Equal(("apple-7", "apple-7", "Una Lind", "una@example.org", 2), (info.userId, info.userToken, info.userName, info.email, info.status));
        Assert.Equal(("ID-TOKEN-SECRET", "AUTH-CODE-SECRET"), (info.appleIdentityToken, info.appleAuthorizationCode));
        // The id is stored under the key that a later start reads to ask for the credential state.
        Assert.Equal("apple-7", Prefs.GetString(AppleSignInPlugin.AppleUserIdKey));
        Assert.True(plugin.CheckLoggedIn());
        Assert.Equal(2, plugin.GetUserLoginStatus());
    }

    /// <summary>
    /// Neither answer writes the preference key: that takes an AppleIdCredential, not a plain
    /// AppleCredential or null.
    /// </summary>
    [Fact]
    public void A_plain_credential_gives_only_the_user_id_and_an_absent_one_an_empty_record()
    {
        var plugin = Started(_client);
        plugin.Login([]);
        _client.SucceedLogin(new AppleCredential("apple-8"));
        plugin.Login([]);
        _client.SucceedLogin(null);
        // The first record is read after the second login and still holds "apple-8" with status 2,
        // so the empty answer made a new record (no id, status 0) and did not overwrite the old
        // one.
        Assert.Equal(("apple-8", (string?)null, 2), (_raised[0].Info!.userId, _raised[0].Info!.appleIdentityToken, _raised[0].Info!.status));
        Assert.Equal(((string?)null, 0), (_raised[1].Info!.userId, _raised[1].Info!.status));
        Assert.False(Prefs.HasKey(AppleSignInPlugin.AppleUserIdKey));
    }

    /// <summary>
    /// In the first row the quick login is cancelled, which ends the attempt with 3. In the other
    /// two it fails with NotHandled, the normal login opens, and that one's own error decides:
    /// Failed gives 5, Canceled gives 3.
    /// </summary>
    [Theory]
    [InlineData(AppleAuthorizationErrorCode.Canceled, false, 3)]
    [InlineData(AppleAuthorizationErrorCode.Failed, true, 5)]
    [InlineData(AppleAuthorizationErrorCode.Canceled, true, 3)]
    public void A_quick_login_error_other_than_a_cancel_falls_back_to_the_normal_login(AppleAuthorizationErrorCode code, bool quickFailsOtherwise, int err)
    {
        var plugin = Started(_client);
        plugin.Login([]);
        if (quickFailsOtherwise)
        {
            _client.FailLogin(new AppleSignInError(AppleAuthorizationErrorCode.NotHandled, "no credential"));
            Assert.Equal("login 3 nonce=none state=none", _client.Calls[^1]);
            // The quick login's failure is not reported, so a caller gets one result for one Login
            // even when two attempts were made.
            Assert.Empty(_raised);
        }
        _client.FailLogin(new AppleSignInError(code, "it went wrong"));
        var r = Assert.Single(_raised);
        Assert.Equal(("login", err, 0, "it went wrong"), (r.Event, r.Error!.err, r.Error.channelErrno, r.Error.errmsg));
        Assert.Contains($"AppleSignInPlugin----- errCode {code} it went wrong", _log.Lines.Select(l => l.Text));
        // Counts the normal logins: none after a cancelled quick login, and exactly one after a
        // fallback, so a failed normal login is not tried again.
        Assert.Equal(quickFailsOtherwise ? 1 : 0, _client.Calls.Count(c => c.StartsWith("login 3", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Follows one record through a success, a cancelled second login and a logout. The cancel
    /// reports the very instance already held, while the logout reports null with error 0 and
    /// leaves the login status at 3.
    /// </summary>
    [Fact]
    public void A_failed_login_keeps_the_previous_record_and_logout_clears_it()
    {
        var plugin = Started(_client);
        plugin.Login([]);
        _client.SucceedLogin(AppleId());
        var held = plugin.GetUserInfo();
        plugin.Login([]);
        _client.FailLogin(new AppleSignInError(AppleAuthorizationErrorCode.Canceled, "cancelled"));
        Assert.Same(held, _raised[1].Info);
        Assert.Same(held, plugin.GetUserInfo());
        plugin.Logout();
        Assert.Equal(("logout", null, 0), (_raised[2].Event, _raised[2].Info, _raised[2].Error!.err));
        Assert.False(plugin.CheckLoggedIn());
        Assert.Equal(3, plugin.GetUserLoginStatus());
        Assert.DoesNotContain(_log.Lines, l => l.Text.Contains("SECRET"));
    }

    /// <summary>
    /// The null row stands for a query that fails, for instance offline: without an answer the id
    /// is kept. Of the four states, Revoked and NotFound drop it.
    /// </summary>
    [Theory]
    [InlineData(AppleCredentialState.Revoked, false)]
    [InlineData(AppleCredentialState.NotFound, false)]
    [InlineData(AppleCredentialState.Authorized, true)]
    [InlineData(AppleCredentialState.Transferred, true)]
    [InlineData(null, true)]
    public void At_start_a_remembered_user_id_is_dropped_when_apple_no_longer_knows_it(AppleCredentialState? state, bool kept)
    {
        // The id has to be stored before the plug-in starts, because the start is what asks for
        // its credential state.
        Prefs.SetString(AppleSignInPlugin.AppleUserIdKey, "apple-7");
        Started(_client);
        // The revoked handler is registered before the state is asked for, and the comparison also
        // rules out further calls.
        Assert.Equal(["revoked handler", "credential state apple-7"], _client.Calls);
        if (state is { } s) _client.AnswerCredentialState(s);
        else _client.FailCredentialState(new AppleSignInError(AppleAuthorizationErrorCode.Unknown, "offline"));
        Assert.Equal(kept, Prefs.HasKey(AppleSignInPlugin.AppleUserIdKey));
    }

    /// <summary>
    /// No id is remembered here, so the start makes no credential query. Two steps then give
    /// exactly two updates, which shows that starting does not update the client by itself.
    /// </summary>
    [Fact]
    public void The_client_is_updated_every_frame_through_the_frame_timer()
    {
        Application.StartHeadless(1f / 60f);
        Started(_client);
        Assert.Equal(["revoked handler"], _client.Calls);
        Application.Step();
        Application.Step();
        Assert.Equal(2, _client.Updates);
    }

    /// <summary>
    /// The login is still open when the plug-in is disposed, so its answer comes late and must be
    /// dropped. Logout, and a Login without a client, would otherwise raise at once; they stay
    /// silent too, whichever id DisposePlugin was given.
    /// </summary>
    [Fact]
    public void After_DisposePlugin_no_result_is_raised()
    {
        var plugin = Started(_client);
        plugin.Login([]);
        plugin.DisposePlugin("Apple");
        _client.SucceedLogin(AppleId());
        plugin.Logout();
        var unsupported = Started(null);
        unsupported.DisposePlugin("");
        unsupported.Login([]);
        Assert.Empty(_raised);
    }
}
