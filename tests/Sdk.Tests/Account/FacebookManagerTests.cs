/*
 * Tests the Facebook and Apple managers below the account: how they keep callbacks, choose
 * permissions, judge Graph errors and read friend lists. RecordingLogin stands in for the login
 * plug-in and RecordingGraph for the Graph API, so a test sees what was asked and decides the
 * answer. The managers are reached through their static instances, and the plug-ins are set on the
 * SDK singleton or on FacebookManager.Graph after or during the harness start. Most answers come
 * synchronously; where one waits for a frame, the test steps the loop itself.
 */
using Moxaro.Engine.Loop;
using Nubrix;
using Nubrix.PluginStructs;
using SDKEvents;
using ZorvikU3DSDK.Account;
using ZorvikU3DSDK.Event;

namespace Moxaro.Sdk.Tests.Account;

/// <summary>Records the Graph calls and answers each with a set result.</summary>
internal sealed class RecordingGraph : IFacebookGraph
{
    /// <summary>
    /// One line per call, starting with the kind of call and then the path, message or link, so a
    /// test can compare whole strings.
    /// </summary>
    public List<string> Calls { get; } = [];

    public FacebookGraphResult Answer { get; set; } = new("{}", null);

    /// <summary>
    /// Answers before it returns, so a caller gets its callback inside its own Get call.
    /// </summary>
    public void Get(string path, Action<FacebookGraphResult> callback)
    {
        Calls.Add("GET " + path);
        callback(Answer);
    }

    public void Post(string path, IReadOnlyDictionary<string, string> form, Action<FacebookGraphResult> callback)
    {
        // The fields are joined in the order the form enumerates them, so the expected text in a
        // test depends on that order.
        Calls.Add("POST " + path + " " + string.Join("&", form.Select(p => p.Key + "=" + p.Value)));
        callback(Answer);
    }

    /// <summary>
    /// Records the message and does not run the callback; code that waits for an answer here would
    /// wait forever.
    /// </summary>
    public void AppRequest(string message, Action<FacebookGraphResult> callback) => Calls.Add("APPREQUEST " + message);

    public void ShareLink(Uri link, string? title, string? description, Uri? picture) => Calls.Add("SHARE " + link);
}

/// <summary>The Facebook and Apple account managers over recording plug-ins.</summary>
public sealed class FacebookManagerTests
{
    private static async Task<(AccountHarness H, RecordingLogin Fb)> Start()
    {
        RecordingLogin? fb = null;
        var h = await AccountHarness.StartAsync(_ =>
        {
            fb = new RecordingLogin(SDK.GetInstance().loginDispatcher);
            SDK.GetInstance().loginService = fb;
        });
        return (h, fb!);
    }

    [Fact]
    public async Task LoginWhileLoggedInAnswersAtOnceAndKeepsThePendingHandler()
    {
        var (h, fb) = await Start();
        await using var _ = h;
        var calls = new List<string>();
        // Null means there is no token yet; the callback is kept until the plug-in answers.
        Assert.Null(FacebookManager.Instance.Login((_, _, _) => calls.Add("first")));
        fb.LoggedIn = true;
        fb.Info = RecordingLogin.Token("x");
        // The held token is returned directly, so the second callback is neither run nor stored.
        // If it were stored it would replace "first", and the later plug-in answer would go to the
        // wrong caller.
        Assert.Same(fb.Info, FacebookManager.Instance.Login((_, _, _) => calls.Add("second")));
        Assert.Empty(calls);
        fb.LoginOver(fb.Info, new SDKError());
        Assert.Equal(["first"], calls);
        // The second Login never reached the plug-in.
        Assert.Single(fb.Calls);
    }

    [Fact]
    public async Task TwoLoginsCallOnlyTheSecondCallbackOnce()
    {
        var (h, fb) = await Start();
        await using var _ = h;
        var calls = new List<string>();
        FacebookManager.Instance.Login((_, _, _) => calls.Add("first"));
        // While no one is logged in there is one place for a pending callback, and the later call
        // takes it over.
        FacebookManager.Instance.Login((_, _, _) => calls.Add("second"));
        fb.LoginOver(null, new SDKError());
        // The callback was dropped with the first answer, so a repeated answer finds nothing to
        // call.
        fb.LoginOver(null, new SDKError());
        Assert.Equal(["second"], calls);
    }

    [Fact]
    public async Task ThePermissionListFollowsTheSwitches()
    {
        var (h, fb) = await Start();
        await using var _ = h;
        // Only the basic-info and friend-list switches are turned on below, which gives the codes
        // 2 and 4. Login and re-confirmation must both pass that same list.
        var config = h.Cloud.Api.Config;
        (config.kUserPermissionLoginToken, config.kUserPermissionBasicInfo, config.kUserPermissionPublish, config.kUserPermissionFriendList) = (false, true, false, true);
        FacebookManager.Instance.Login(null);
        FacebookManager.Instance.ReauthFacebookToken(null);
        Assert.Equal([[2, 4], [2, 4]], fb.Permissions);
    }

    [Fact]
    public async Task WithoutAServiceEachOperationAnswersOnceNotSupported()
    {
        await using var h = await AccountHarness.StartAsync();
        var errors = new List<int>();
        // The error is read without a null check, so an answer that carried none would fail the
        // test.
        UserLoginCallback record = (_, info, error) => errors.Add(error!.err);
        Assert.Null(FacebookManager.Instance.Login(record));
        FacebookManager.Instance.ReauthFacebookToken(record);
        FacebookManager.Instance.LogOut(record);
        // Three operations give three answers with no frame run, so a caller is never left waiting
        // when the service is missing.
        Assert.Equal([7, 7, 7], errors);
        Assert.False(FacebookManager.Instance.IsLoggedIn());
        Assert.Null(FacebookManager.Instance.GetUserInfo());
    }

    /// <summary>
    /// The cases fix the rule: the type must be OAuthException in whatever letter case, and the
    /// code may be a number or a string. Sub-code 460 raises the re-confirmation even with the
    /// switch on, while 463 raises it only with the switch off. A missing sub-code, another type or
    /// a body that is not JSON raises nothing.
    /// </summary>
    public static TheoryData<string, string?, bool, bool> GraphErrors => new()
    {
        // case, raw reply, whether ReauthFacebookAccessTokenCareCode stays true, whether the re-confirmation is raised
        { "190/460", """{"error":{"type":"OAuthException","code":190,"error_subcode":460}}""", true, true },
        { "any case", """{"error":{"type":"oauthEXCEPTION","code":"190","error_subcode":"460"}}""", true, true },
        { "463", """{"error":{"type":"OAuthException","code":190,"error_subcode":463}}""", true, false },
        { "463 without the code rule", """{"error":{"type":"OAuthException","code":190,"error_subcode":463}}""", false, true },
        { "another type", """{"error":{"type":"GraphMethodException","code":190,"error_subcode":460}}""", false, false },
        { "no sub-code", """{"error":{"type":"OAuthException","code":190}}""", true, false },
        { "not JSON", "<html>bad gateway</html>", true, false },
    };

    [Theory]
    [MemberData(nameof(GraphErrors))]
    public async Task AGraphErrorIsRecordedAndMayAskForAReconfirmation(string name, string? raw, bool careCode, bool raised)
    {
        // The name only labels the case in the test results.
        _ = name;
        await using var h = await AccountHarness.StartAsync();
        var events = 0;
        EventManager.Instance.Subscribe<ReauthFacebookAccessTokenComfirmEvent>(_ => events++);
        FacebookManager.Instance.ReauthFacebookAccessTokenCareCode = careCode;
        FacebookManager.Instance.CheckGraphAPIError(new FacebookGraphResult(raw, "graph failed"));
        Assert.Equal(raised ? 1 : 0, events);
        // The queued events hold serialized payloads, so each is parsed back, and exactly one may
        // carry an error event.
        var record = Assert.Single(h.Cloud.Bi.QueuedEvents().Select(e => ZorvikU3DSDK.Network.API.Protocol.BiEventCommon.Parser.ParseFrom(e.Payload)).ToList(), p => p.ErrorEvent != null);
        Assert.Equal("FacebookGraphAPIError", record.ErrorEvent.Errno);
        // The raw reply is recorded as it came, also when it is not JSON and no re-confirmation
        // follows.
        Assert.Equal("error : graph failed result : " + raw, record.ErrorEvent.Errmsg);
        // The HTML body is the only case that starts with '<' and the only one that cannot be
        // parsed, so the format line must appear there and nowhere else.
        Assert.Equal(raw!.StartsWith('<'), h.Cloud.Lines.Any(l => l.StartsWith("FB.API error json format = ", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task SendRequestPostsOnceToTheFirstId()
    {
        await using var h = await AccountHarness.StartAsync();
        var graph = new RecordingGraph();
        FacebookManager.Graph = graph;
        // The call returns false although the post was made, so the recorded call and not the
        // result shows the sending. "222" gets nothing.
        Assert.False(FacebookManager.Instance.SendRequest(["111", "222"]));
        Assert.Equal(["POST 111/apprequests action_type=SEND&message=Come play"], graph.Calls);
        Assert.False(FacebookManager.Instance.SendRequest([]));
        // The count is still 1: an empty list of ids posts nothing.
        Assert.Single(graph.Calls);
    }

    [Fact]
    public async Task FriendRequestsAnswerOnceWithAnEmptyListWhenTheyCannotBeMade()
    {
        await using var h = await AccountHarness.StartAsync();
        FacebookManager.Graph = new RecordingGraph();
        var answers = new List<int>();
        // The profile is not bound, so both requests answer at once with an empty list.
        FacebookManager.Instance.GetFBFriendInGame(l => answers.Add(l.Count));
        FacebookManager.Instance.GetFBFriendInvitable(l => answers.Add(l.Count));
        Assert.Equal([0, 0], answers);

        // Bound, but the native access token is not active on this desktop: one empty answer, on the next frame.
        h.Common.FacebookId = "fb-1";
        // An empty list is recorded as -0 - 1 = -1, which tells this answer from the two zeros
        // above.
        FacebookManager.Instance.GetFBFriendInGame(l => answers.Add(-l.Count - 1));
        // Still two answers: this one is put off to the next frame, which Application.Step runs.
        Assert.Equal(2, answers.Count);
        Application.Step();
        Assert.Equal([0, 0, -1], answers);
    }

    [Fact]
    public void FriendRepliesMapPicturesAndToleratePiecesMissing()
    {
        // The upper-case "DATA" shows that the key is matched without regard to case. The second
        // friend has no picture at all.
        var list = FacebookManager.ReadFriends("""{"DATA":[{"id":"1","name":"A","picture":{"data":{"height":50,"width":40,"is_sihouette":true,"url":"http://p"}}},{"id":"2","name":"B"}]}""");
        Assert.Equal(2, list.Count);
        Assert.Equal(("1", "A", "http://p", 50, 40, true), (list[0].Id, list[0].Name, list[0].AvatarUrl, list[0].AvatarHeight, list[0].AvatarWidth, list[0].Is_sihouette));
        // A missing picture gives an empty address, zero sizes and false, so a reader need not
        // check for null.
        Assert.Equal(("2", "", 0, 0, false), (list[1].Id, list[1].AvatarUrl, list[1].AvatarHeight, list[1].AvatarWidth, list[1].Is_sihouette));
        // A reply without the list and one that is not JSON both give an empty list instead of an
        // exception.
        Assert.Empty(FacebookManager.ReadFriends("{}"));
        Assert.Empty(FacebookManager.ReadFriends("not json"));
    }

    [Fact]
    public async Task AppleWithAServiceGivesOneCallbackForTwoLogins()
    {
        RecordingLogin? apple = null;
        await using var h = await AccountHarness.StartAsync(_ =>
        {
            // The same recorder is used, but over the Apple dispatcher, so its answers reach the
            // Apple manager's callback.
            apple = new RecordingLogin(SDK.GetInstance().AppleLoginDispatcher, "Apple");
            SDK.GetInstance().AppleLoginService = apple;
        });
        var calls = new List<string>();
        AppleLoginManager.Instance.Login((_, _, _) => calls.Add("first"));
        AppleLoginManager.Instance.Login((_, _, _) => calls.Add("second"));
        apple!.LoginOver(RecordingLogin.Token("id"), new SDKError());
        apple.LoginOver(RecordingLogin.Token("id"), new SDKError());
        Assert.Equal(["second"], calls);
        // Both logins reached the plug-in, each with an empty permission list, though only the
        // second callback was kept.
        Assert.Equal([[], []], apple.Permissions);
        // Support depends on the platform and not on the service: even with a plug-in and a stored
        // Apple id, the button stays hidden and the account does not count as bound.
        Assert.False(AppleLoginManager.IsCurrentPlatformSupported());
        h.Common.AppleAccountId = "apple-1";
        Assert.False(AppleLoginManager.Instance.CanShowAppleLogin());
        Assert.False(h.Account.HasBindApple());
    }
}
