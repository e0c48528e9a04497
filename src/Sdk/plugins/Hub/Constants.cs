namespace Nubrix;

/// <summary>The plug-in layer's shared numbers and names.</summary>
public static class Constants
{
#pragma warning disable CS1591 // Each group is described in its comment; the names say the rest.
    // Service kinds.
    public const int kUnknownService = 0, kOSUtilService = 1, kUserLoginService = 3, kAdsService = 4, kDataStatService = 5, kLogService = 6;

    // Error codes of SDKError.err.
    public const int kErrorSuccess = 0, kErrorHasInProgress = 1, kErrorNetworkError = 2, kErrorUserCanceled = 3, kErrorParameterError = 4,
        kErrorUnknown = 5, kErrorPluginMalformed = 6, kErrorNotSupported = 7, kErrorChannelError = 8, kErrorNotInitialize = 9,
        kErrorNotLogin = 10, kErrorTokenExpired = 11, kErrorTargetNotFound = 12, kErrorDelayed = 13, kErrorNotReady = 14,
        kErrorAppleCredentialsRevoked = 15;

    // Login status of UserInfo.status.
    public const int kLoginStatusNotLogin = 0, kLoginStatusGuestLogin = 1, kLoginStatusUserLogin = 2, kLoginStatusUnknown = 3;

    // Permissions of UserInfo.userPermissions.
    public const int kUserPermissionLoginToken = 1, kUserPermissionBasicInfo = 2, kUserPermissionPublish = 3, kUserPermissionFriendList = 4;

    // Product types of ProductInfo.productType.
    public const int kProductTypeSubscript = 1, kProductTypeConsume = 2, kProductTypeUnknown = 3;

    // Codec delimiters.
    public const char kStructDelimiter = '\u0001', kSendMessageDelimiter = '\u0002';

    // Receiver of native messages.
    public const string kMessageReceiverName = "__PLUGIN_RECEIVER__", kMessageReceiverMethod = "OnPluginMessage";

    // Message types of MessageBase.msg.
    public const int kMessageTypeLoginOver = 1, kMessageTypeLogoutOver = 2, kMessageTypeRefreshUserInfoOver = 3, kMessageTypeChangePermissionOver = 4,
        kMessageTypeGetProductListOver = 9, kMessageTypeAdsLoaded = 10, kMessageTypeAdsWatched = 11, kMessageTypeAdsPlayFinished = 12,
        kMessageTypeAdsAvailabilityChanged = 13, kMessageTypeNetworkStatusChanged = 14;

    // Ad types, the numbers of AD_Type.
    public const int kAdsTypeUnknown = 0, kAdsTypeInterstitial = 1, kAdsTypeRewardVideo = 2, kAdsTypeCrossPromotion = 3, kAdsTypeBanner = 4,
        kAdsTypeOfferWall = 5, kAdsTypeCount = 6;

    // Data-stat event ids.
    public const string kEventTypeLogin = "login", kEventTypeLaunch = "launchApp";

    // Urgent levels of PARAMErrorReport.urgentLevel.
    public const int kUrgentLevelCrash = 1, kUrgentLevelError = 2, kUrgentLevelWarning = 3, kUrgentLevelDefect = 4;

    // Network status.
    public const int kNetworkStatusUnknown = 0, kNetworkStatusNoNetwork = 1, kNetworkStatusCellular = 2, kNetworkStatusWifi = 3;

    // Social privacy.
    public const int kSocialPrivacyEveryone = 1, kSocialPrivacyFriendOnly = 2, kSocialPrivacyMeOnly = 3;

    // Plug-in keys of the configuration.
    public const string Admob = "Admob", AdColony = "AdColony", Audience = "AudienceNetWork", Chartboost = "Chartboost", AppLovin = "AppLovin",
        Adjust = "Adjust", IronSource = "IronSource", UnityAds = "UnityAds", FaceBook = "FaceBook", FireBase = "FireBase", OneSignal = "OneSignal",
        MAX = "MAX", Apple = "Apple";

    // Ads.
    public const float GLOBAL_AD_REQUEST_CD = 30.0f;
#pragma warning restore CS1591

    /// <summary>Placement names that no code reads.</summary>
    public static readonly List<string> Placements = new() { "InTheMap", "GameFailed" };
}
