/*
 * Acts as a login service on which nobody is signed in: queries answer null, 0 or false, and
 * account operations do nothing. Ad events alone leave a trace, kept in call order as type and
 * event pairs for a test to compare.
 */
using Nubrix;
using Nubrix.PluginStructs;

namespace Moxaro.Sdk.Tests.Plugins;

/// <summary>A login service that records its ad app events.</summary>
internal sealed class FakeLoginService : IUserLogin
{
    public List<(AD_Type Type, AD_Event_Type Event)> AdEvents { get; } = new();

    public override void DisposePlugin(string pluginName) { }

    public override UserInfo? GetUserInfo() => null;

    public override int GetUserLoginStatus() => 0;

    public override void Login(List<int> allPermission) { }

    public override void ReauthToken(List<int> allPermission) { }

    public override bool CheckLoggedIn() => false;

    public override void RefreshUserInfo() { }

    public override void ChangePermission(List<int> allPermission) { }

    public override void Logout() { }

    public override void LogAdEvent(AD_Type ad_Type, AD_Event_Type event_Type) => AdEvents.Add((ad_Type, event_Type));
}
