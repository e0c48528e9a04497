/*
 * Holds the callback half of an ad SDK whose calls are made by hand: a derived class inherits the
 * events and adds the operations of IMaxSdk. The inherited events satisfy that interface by name
 * and delegate type, so both must stay in step with it. Raising runs the subscribers synchronously
 * on the calling thread, so the caller must be on the main thread to keep the interface's promise.
 */
namespace Moxaro.Engine.Outside;

/// <summary>The callback side of an ad SDK stand-in: events and the operations that raise them.</summary>
public abstract class MaxSdkEvents
{
#pragma warning disable CS1591 // The events are described on IMaxSdk.
    /// <summary>
    /// C# lets only the declaring class invoke an event, so derived classes and tests need the
    /// Raise methods below.
    /// </summary>
    public event Action? SdkInitialized;
    public event Action<string>? InterstitialLoaded;
    public event Action<string, int>? InterstitialLoadFailed;
    public event Action<string, int>? InterstitialDisplayFailed;
    public event Action<string>? InterstitialHidden;
    public event Action<string>? InterstitialDisplayed;
    public event Action<string>? InterstitialClicked;
    public event Action<string>? RewardedLoaded;
    public event Action<string, int>? RewardedLoadFailed;
    public event Action<string, int>? RewardedDisplayFailed;
    public event Action<string>? RewardedDisplayed;
    public event Action<string>? RewardedClicked;
    public event Action<string>? RewardedHidden;
    public event Action<string, string, int>? RewardedReceivedReward;

    /// <summary>
    /// With no subscriber the event is null and the call does nothing; an exception in a handler
    /// reaches the caller and skips the handlers after it.
    /// </summary>
    public void RaiseSdkInitialized() => SdkInitialized?.Invoke();
    public void RaiseInterstitialLoaded(string id) => InterstitialLoaded?.Invoke(id);
    public void RaiseInterstitialLoadFailed(string id, int code) => InterstitialLoadFailed?.Invoke(id, code);
    public void RaiseInterstitialDisplayFailed(string id, int code) => InterstitialDisplayFailed?.Invoke(id, code);
    public void RaiseInterstitialHidden(string id) => InterstitialHidden?.Invoke(id);
    public void RaiseInterstitialDisplayed(string id) => InterstitialDisplayed?.Invoke(id);
    public void RaiseInterstitialClicked(string id) => InterstitialClicked?.Invoke(id);
    public void RaiseRewardedLoaded(string id) => RewardedLoaded?.Invoke(id);
    public void RaiseRewardedLoadFailed(string id, int code) => RewardedLoadFailed?.Invoke(id, code);
    public void RaiseRewardedDisplayFailed(string id, int code) => RewardedDisplayFailed?.Invoke(id, code);
    public void RaiseRewardedDisplayed(string id) => RewardedDisplayed?.Invoke(id);
    public void RaiseRewardedClicked(string id) => RewardedClicked?.Invoke(id);
    public void RaiseRewardedHidden(string id) => RewardedHidden?.Invoke(id);
    /// <summary>
    /// Raises only the reward; display and closing are separate events, which the caller raises in
    /// the order it wants to play.
    /// </summary>
    public void RaiseRewardedReceivedReward(string id, string label, int amount) => RewardedReceivedReward?.Invoke(id, label, amount);
#pragma warning restore CS1591
}
