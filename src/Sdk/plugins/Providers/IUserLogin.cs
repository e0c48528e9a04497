using Nubrix.PluginStructs;

namespace Nubrix;

/// <summary>A social-login provider; its results arrive through its login dispatcher's events.</summary>
public abstract class IUserLogin : IServiceProvider
{
    /// <summary>The logged-in player, or null.</summary>
    public abstract UserInfo? GetUserInfo();

    /// <summary>The login status of <see cref="Constants"/>.</summary>
    public abstract int GetUserLoginStatus();

    /// <summary>Starts a login asking for the permissions.</summary>
    public abstract void Login(List<int> allPermission);

    /// <summary>Asks for the token again with the permissions.</summary>
    public abstract void ReauthToken(List<int> allPermission);

    /// <summary>Whether a player is logged in.</summary>
    public abstract bool CheckLoggedIn();

    /// <summary>Reads the player's profile again.</summary>
    public abstract void RefreshUserInfo();

    /// <summary>Asks for other permissions.</summary>
    public abstract void ChangePermission(List<int> allPermission);

    /// <summary>Logs the player out.</summary>
    public abstract void Logout();

    /// <summary>Sends an ad app event.</summary>
    public abstract void LogAdEvent(AD_Type ad_Type, AD_Event_Type event_Type);
}
