namespace ZorvikU3DSDK;

/// <summary>Event names of the ad-mediation SDK.</summary>
public static class MaxEvents
{
    /// <summary>The SDK's user event names; no code reads them.</summary>
    public static class AppLovin
    {
#pragma warning disable CS1591 // The names say it.
        public const string UserLoggedIn = "login", UserCreatedAccount = "registration", UserCompletedTutorial = "tutorial",
            UserCompletedLevel = "level", UserCompletedAchievement = "achievement", UserSpentVirtualCurrency = "vcpurchase",
            UserCompletedInAppPurchase = "iap", UserSentInvitation = "invite", UserSharedLink = "share";
#pragma warning restore CS1591
    }
}
