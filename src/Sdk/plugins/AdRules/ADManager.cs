using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Game.Foundation;
using Moxaro.Game.UI;
using Nubrix;
using ADPosition = Moxaro.Game.Foundation.ADProxy.ADPosition;
using ADEventParam = Moxaro.Game.Foundation.ADProxy.ADEventParam;
using ADEventType = Moxaro.Game.Foundation.ADProxy.ADEventType;

namespace ZorvikU3DSDK;

/// <summary>The game's ad rules: per-position rows, paid players, the interstitial level gate and cooldown, one ad at a time under an input lock and paused sound.</summary>
public static class ADManager
{
    private const int ConstNoVideoText = 50;
    private const int ConstInterstitialCD = 150;
    private const int ConstInterstitialLevel = 151;

    private static int m_interstitialCD = -1;
    private static int m_interstitialLevel = -1;
    private static int m_lastInterstitialTime;
    private static bool m_initialized;
    private static bool m_hasBanner;
    private static bool m_playing;

    /// <summary>The interstitial cooldown in seconds (constant 150, cached until a configuration reload).</summary>
    public static int interstitialCD
    {
        get
        {
            if (m_interstitialCD < 0) m_interstitialCD = GameConfigManager.GetConst<int>(ConstInterstitialCD);
            return m_interstitialCD;
        }
    }

    /// <summary>The first level that plays interstitials (constant 151, cached until a configuration reload).</summary>
    public static int interstitialLevel
    {
        get
        {
            if (m_interstitialLevel < 0) m_interstitialLevel = GameConfigManager.GetConst<int>(ConstInterstitialLevel);
            return m_interstitialLevel;
        }
    }

    /// <summary>Whether a request is playing an ad.</summary>
    public static bool playing => m_playing;

    /// <summary>Whether the banner should be visible.</summary>
    public static bool hasBanner => m_hasBanner;

    /// <summary>The start of the running cooldown, in whole seconds of real time.</summary>
    public static int lastInterstitialTime => m_lastInterstitialTime;

    /// <summary>Attaches the rules to the game's hooks; once only.</summary>
    public static void Initialize()
    {
        if (m_initialized) return;
        m_initialized = true;
        ADProxy.onRequestResetCD += ResetCD;
        ConfigProxy.onConfigReload += OnConfigReload;
        ADProxy.onRequestAD += PlayAD;
        ADProxy.onRequestADReward += PlayADReward;
        SaveProxy.onSaveChanged += OnSaveChange;
        UIManager.onDimensionsChange += OnDimensionsChange;
    }

    /// <summary>A plain ad request: <see cref="PlayADReward"/> without a reward.</summary>
    public static void PlayAD(ADPosition position, Action<bool>? callback, bool sendFailedBI) => PlayADReward(position, ItemType.None, 0, callback, sendFailedBI);

    /// <summary>One ad request; <paramref name="callback"/> gets true when the request counts as satisfied.</summary>
    public static void PlayADReward(ADPosition position, ItemType reward, int count, Action<bool>? callback, bool sendFailedBI)
    {
        var name = position.ToString();
        var number = (int)position;
        Log("PlayAD <b><color=#33eecc>[{0}:{1}], reward [{2}:{3}]</color></b>", name, number, reward, count);
        var row = GetADConfig(position);
        if (row == null || row.disabled != 0)
        {
            LogError("AD config for [{0}:{1}] is {2}.", name, number, row == null ? "null" : "disabled");
            callback?.Invoke(false);
            if (sendFailedBI) OnADEvent(0, position, ADEventParam.Disable, row?.type ?? 0, reward, count);
            return;
        }
        var type = row.type is 0 or 1 or 2 ? row.type : 0;
        var removeAD = SaveManager.removeAD;
        if (removeAD || (type is 1 or 2 && Moxaro.Game.Foundation.Util.isNoADs()))
        {
            Log(removeAD ? "Play AD [{0}:{1}] success, paid player. bacause SaveManager.removeAD" : "Play AD [{0}:{1}] success, paid player. bacause Util.isNoADs", name, number);
            ShowHideBanner(false);
            callback?.Invoke(true);
            if (sendFailedBI) OnADEvent(0, position, ADEventParam.Paid, type, reward, count);
            return;
        }
        if (type == 2)
        {
            ShowHideBanner(true);
            callback?.Invoke(true);
            OnADEvent(1, position, ADEventParam.None, 2, reward, count);
            return;
        }
        if (m_playing)
        {
            LogError("AD is playing, ignore current.");
            callback?.Invoke(false);
            return;
        }
        if (type == 1)
        {
            if (SaveManager.currentLevel < interstitialLevel)
            {
                Log("Play interstitial AD [{0}:{1}] failed, level progress: [{2}/{3}]", name, number, SaveManager.currentLevel, interstitialLevel);
                callback?.Invoke(false);
                if (sendFailedBI) OnADEvent(0, position, ADEventParam.NewUser, type, reward, count);
                return;
            }
            var now = Time.RealtimeSinceStartup;
            if (now - (float)m_lastInterstitialTime < (float)interstitialCD)
            {
                Log("Play interstitial AD [{0}:{1}] failed, CD: [{2}/{3}]", name, number, (int)now - m_lastInterstitialTime, interstitialCD);
                callback?.Invoke(false);
                if (sendFailedBI) OnADEvent(0, position, ADEventParam.CommonCooldown, type, reward, count);
                return;
            }
        }
        var ads = SDK.GetInstance().m_AdsManager;
        var status = ads == null ? string.Empty : type == 1 ? ads.InterstitialStatus() : ads.RewardVideoStatus();
        Log("AD [{0}:{1}], type [{2}], [{3}/{4}], SDK status <b><color=#33eecc>[{5}]</color></b>", name, number, type, SaveManager.currentLevel, interstitialLevel, status);
        m_playing = true;
        UIManager.lockInput = UIManager.lockInput + 1;
        AudioManager.PauseAll(AudioTypes.All);
        var done = false;
        void Complete(bool result)
        {
            // Each played request ends once, whichever path reports first.
            if (done) return;
            done = true;
            OnComplete(position, type, row, reward, count, callback, result);
        }
        if (ads == null)
        {
            // No ad manager in the hub (its start failed): nothing can fill the request.
            Complete(false);
            return;
        }
        if (type == 1) ads.PlayInterstitial(() => Complete(true), name, () => Complete(false));
        else ads.PlayReward(() => Complete(true), name, () => Complete(false));
    }

    /// <summary>The first "AD" row of the position, or null.</summary>
    public static GameADConfig? GetADConfig(ADPosition position) => GameConfigManager.Find<GameADConfig>(c => c.id == (int)position);

    /// <summary>The banner wish, applied at once unless a mask fade runs.</summary>
    public static void ShowHideBanner(bool show)
    {
        m_hasBanner = show && !SaveManager.removeAD;
        if (UIManager.maskFadeState == 0) _ShowHideBanner(m_hasBanner);
    }

    /// <summary>Shows or hides the mediation's banner.</summary>
    public static void _ShowHideBanner(bool show)
    {
        var ads = SDK.GetInstance().m_AdsManager;
        if (ads == null) return;
        if (show) ads.ShowBanner();
        else ads.HideBanner();
    }

    /// <summary>A save change: the no-ads flag (11) shows or hides the banner.</summary>
    public static void OnSaveChange(int type)
    {
        if (type == 11) ShowHideBanner(!SaveManager.removeAD);
    }

    /// <summary>Passes the screen width to the banner.</summary>
    public static void OnDimensionsChange()
    {
        var width = UIManager.resolution.X;
        SDK.GetInstance().m_AdsManager?.SetBannerWidth(width);
        Log("Set banner width [{0}]", width);
    }

    /// <summary>Applies the banner wish once the mask fade is over; attached nowhere.</summary>
    public static void OnMaskFadeState() => _ShowHideBanner(UIManager.maskFadeState == 0 && m_hasBanner);

    /// <summary>Raises the game's ad event for an outcome state (0 failed, 1 succeeded, 2 reward complete) and ad type.</summary>
    public static void OnADEvent(int state, ADPosition position, ADEventParam param, int adType, ItemType reward, int count)
    {
        var handler = ADProxy.onADEvent;
        if (handler == null) return;
        var type = state switch
        {
            0 => adType == 0 ? ADEventType.PlayRewardFailed : adType == 1 ? ADEventType.PlayInterstitialFailed : ADEventType.PlayBannerFailed,
            1 => adType == 0 ? ADEventType.PlayReward : adType == 1 ? ADEventType.PlayInterstitial : ADEventType.PlayBanner,
            _ => ADEventType.PlayRewardComplete,
        };
        handler(type, position, param, reward, count);
    }

    /// <summary>An information line of the ad rules.</summary>
    public static void Log(string message, params object?[] args) => SDKLogger.Log("<color=#F1A66A><b>AD::INF:</b> " + message + "</color>", args);

    /// <summary>An error line of the ad rules.</summary>
    public static void LogError(string message, params object?[] args) => SDKLogger.LogError("<color=#F1A66A><b>AD::ERR:</b> " + message + "</color>", args);

    private static void OnComplete(ADPosition position, int type, GameADConfig row, ItemType reward, int count, Action<bool>? callback, bool result)
    {
        m_playing = false;
        UIManager.lockInput = UIManager.lockInput - 1;
        AudioManager.ResumAll(AudioTypes.All);
        var name = position.ToString();
        if (result)
        {
            if (type == 1 || row.notResetCD != 0) ResetCD();
            Log("Play AD [{0}] complete! LastInterstitialTime set to <color=#ddee22><b>[{1}]</b></color>", name, m_lastInterstitialTime);
            OnADEvent(1, position, ADEventParam.None, type, reward, count);
            if (type == 0) OnADEvent(2, position, ADEventParam.None, 0, reward, count);
            DelayEvents.Add(() => callback?.Invoke(true), 0.1, string.Empty);
            return;
        }
        OnADEvent(0, position, ADEventParam.NotFill, type, reward, count);
        LogError("Play AD [{0}] failed!", name);
        if (row.type == 0) PopMsgWindow.Open(9, () => callback?.Invoke(false), null, true, GameConfigManager.GetConst(ConstNoVideoText));
        else DelayEvents.Add(() => callback?.Invoke(false), 0.1, string.Empty);
    }

    private static void ResetCD() => m_lastInterstitialTime = (int)Time.RealtimeSinceStartup;

    private static void OnConfigReload()
    {
        m_interstitialCD = -1;
        m_interstitialLevel = -1;
    }

    /// <summary>Detaches the rules and forgets every state; for tests.</summary>
    internal static void ResetForTests()
    {
        if (m_initialized)
        {
            ADProxy.onRequestResetCD -= ResetCD;
            ConfigProxy.onConfigReload -= OnConfigReload;
            ADProxy.onRequestAD -= PlayAD;
            ADProxy.onRequestADReward -= PlayADReward;
            SaveProxy.onSaveChanged -= OnSaveChange;
            UIManager.onDimensionsChange -= OnDimensionsChange;
        }
        m_initialized = false;
        m_interstitialCD = -1;
        m_interstitialLevel = -1;
        m_lastInterstitialTime = 0;
        m_hasBanner = false;
        m_playing = false;
    }
}
