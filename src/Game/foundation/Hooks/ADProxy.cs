namespace Moxaro.Game.Foundation;

/// <summary>Hooks through which the game asks the host for advertisements and the host reports what happened to them.</summary>
public static class ADProxy
{
    /// <summary>Where an advertisement is asked for; the numbers and names are shared with the host.</summary>
    public enum ADPosition
    {
        /// <summary>Energy offer.</summary>
        GetEnergy = 0,
        /// <summary>Coin offer.</summary>
        GetCoins = 1,
        /// <summary>Booster offer.</summary>
        GetItem = 2,
        /// <summary>Result of a lost level.</summary>
        LevelResultLose = 3,
        /// <summary>Result of a won level.</summary>
        LevelResultWin = 4,
        /// <summary>During the play.</summary>
        Match = 5,
        /// <summary>After a completed level.</summary>
        LevelComplete = 6,
        /// <summary>On a level restart.</summary>
        LevelRestart = 7,
        /// <summary>On the pause dialog.</summary>
        LevelPuase = 8,
        /// <summary>Banner of the home screen.</summary>
        StartBanner = 9,
        /// <summary>Banner of the level screen.</summary>
        LevelBanner = 10,
        /// <summary>The no-ads offer.</summary>
        NoAds = 11,
        /// <summary>Not known.</summary>
        Unknow = 12,
    }

    /// <summary>What happened to an advertisement.</summary>
    public enum ADEventType
    {
        /// <summary>A rewarded advertisement started.</summary>
        PlayReward = 0,
        /// <summary>A rewarded advertisement failed.</summary>
        PlayRewardFailed = 1,
        /// <summary>A rewarded advertisement was watched to the end.</summary>
        PlayRewardComplete = 2,
        /// <summary>An interstitial started.</summary>
        PlayInterstitial = 3,
        /// <summary>An interstitial failed.</summary>
        PlayInterstitialFailed = 4,
        /// <summary>A banner was shown.</summary>
        PlayBanner = 5,
        /// <summary>A banner failed.</summary>
        PlayBannerFailed = 6,
    }

    /// <summary>Detail of an advertisement event.</summary>
    public enum ADEventParam
    {
        /// <summary>No detail.</summary>
        None = 0,
        /// <summary>Advertisements are disabled.</summary>
        Disable = 1,
        /// <summary>The player paid for no advertisements.</summary>
        Paid = 2,
        /// <summary>The player is too new for advertisements.</summary>
        NewUser = 3,
        /// <summary>The display cap was reached.</summary>
        OverDisplay = 4,
        /// <summary>The common cool-down is running.</summary>
        CommonCooldown = 5,
        /// <summary>The placement's own cool-down is running.</summary>
        SpecialCooldown = 6,
        /// <summary>No advertisement was available.</summary>
        NotFill = 7,
        /// <summary>A mystery-power placement.</summary>
        MysteryPower = 8,
    }

    /// <summary>The host's handler of <see cref="RequestAD"/>: position, outcome callback, whether to report a failure to analytics.</summary>
    public static Action<ADPosition, Action<bool>, bool>? onRequestAD;

    /// <summary>The host's handler of <see cref="RequestADReward"/>: position, reward kind, count, outcome callback, failure report switch.</summary>
    public static Action<ADPosition, ItemType, int, Action<bool>, bool>? onRequestADReward;

    /// <summary>Raised at every level spawn to reset the advertisement cool-down.</summary>
    public static Action? onRequestResetCD;

    /// <summary>Raised by the host's ad rules with the outcome of an advertisement.</summary>
    public static Action<ADEventType, ADPosition, ADEventParam, ItemType, int>? onADEvent;

    /// <summary>Hands the request to the host and returns true, or returns false without calling back when no host takes advertisements.</summary>
    public static bool RequestAD(ADPosition position, Action<bool> callback, bool sendFailedBI = true)
    {
        var handler = onRequestAD;
        if (handler == null) return false;
        handler(position, callback, sendFailedBI);
        return true;
    }

    /// <summary>Hands the rewarded request to the host and returns true, or returns false without calling back when no host takes advertisements.</summary>
    public static bool RequestADReward(ADPosition position, ItemType reward, int count, Action<bool> callback, bool sendFailedBI = true)
    {
        var handler = onRequestADReward;
        if (handler == null) return false;
        handler(position, reward, count, callback, sendFailedBI);
        return true;
    }
}
