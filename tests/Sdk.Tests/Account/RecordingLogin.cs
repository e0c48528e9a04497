/*
 * Stands in for a social-login plug-in: requests made to it are noted in lists and start nothing.
 * A test plays the plug-in's answer by calling LoginOver, LogoutOver or ReauthOver, which pass the
 * result to the dispatcher under this provider's plug-in id. Login state and user info are plain
 * properties that the test sets, and neither a request nor a raised result changes them.
 */
using Nubrix;
using Nubrix.PluginStructs;

namespace Moxaro.Sdk.Tests.Account;

/// <summary>A social-login provider that records what it is asked; the test raises its results on the dispatcher.</summary>
internal sealed class RecordingLogin(UserLoginDispatcher dispatcher, string pluginId = "FaceBook") : IUserLogin
{
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Login and ReauthToken add the caller's list itself, not a copy, so a list changed afterwards
    /// shows the change here. ChangePermission records its call but not its list.
    /// </summary>
    public List<List<int>> Permissions { get; } = [];

    public bool LoggedIn { get; set; }

    public UserInfo? Info { get; set; }

    /// <summary>Raises a login result as the plug-in would.</summary>
    public void LoginOver(UserInfo? info, SDKError? error) => dispatcher.ProcessLoginOver(pluginId, info, error);

    public void LogoutOver(SDKError? error) => dispatcher.ProcessLogoutOver(pluginId, null, error);

    public void ReauthOver(UserInfo? info, SDKError? error) => dispatcher.ProcessReauthAccessTokenOver(pluginId, info, error);

    /// <summary>
    /// One token fills both the user token and the Apple identity token, so the same helper serves
    /// either kind of login. The authorization code is derived from it: "abc" gives "code-abc".
    /// </summary>
    public static UserInfo Token(string token) => new() { userId = "u1", userName = "Una", userToken = token, appleIdentityToken = token, appleAuthorizationCode = "code-" + token };

    public override void DisposePlugin(string pluginName) => Calls.Add("DisposePlugin");

    public override UserInfo? GetUserInfo() => Info;

    /// <summary>
    /// Follows LoggedIn, as CheckLoggedIn does, so the two answers cannot disagree.
    /// </summary>
    public override int GetUserLoginStatus() => LoggedIn ? Constants.kLoginStatusUserLogin : Constants.kLoginStatusNotLogin;

    public override void Login(List<int> allPermission)
    {
        Calls.Add("Login");
        Permissions.Add(allPermission);
    }

    public override void ReauthToken(List<int> allPermission)
    {
        Calls.Add("ReauthToken");
        Permissions.Add(allPermission);
    }

    public override bool CheckLoggedIn() => LoggedIn;

    public override void RefreshUserInfo() => Calls.Add("RefreshUserInfo");

    public override void ChangePermission(List<int> allPermission) => Calls.Add("ChangePermission");

    public override void Logout() => Calls.Add("Logout");

    public override void LogAdEvent(AD_Type ad_Type, AD_Event_Type event_Type) => Calls.Add("LogAdEvent");
}
