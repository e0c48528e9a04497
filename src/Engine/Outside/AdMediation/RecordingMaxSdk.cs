/*
 * Stands in for the ad SDK by appending a text line to Calls for each command and answering
 * readiness from the Ready set. No command raises a callback or changes Ready, so a test drives
 * each step itself: it adds the unit id to Ready, then calls the matching inherited Raise method.
 */
using System.Globalization;

namespace Moxaro.Engine.Outside;

/// <summary>A recording ad SDK for tests: every call is written as one line; readiness is set by the test, callbacks raised by it.</summary>
public sealed class RecordingMaxSdk : MaxSdkEvents, IMaxSdk
{
    /// <summary>The calls in order, e.g. "LoadInterstitial inter-1".</summary>
    public List<string> Calls { get; } = new();

    /// <summary>Unit ids the SDK reports ready.</summary>
    public HashSet<string> Ready { get; } = new(StringComparer.Ordinal);

    /// <summary>The calls whose line starts with <paramref name="prefix"/>.</summary>
    public int Count(string prefix) => Calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));

#pragma warning disable CS1591 // Each call records itself; the meanings are on IMaxSdk.
    /// <summary>
    /// The key is left out of the line, so a test sees only that the call came and when.
    /// </summary>
    public void SetSdkKey(string sdkKey) => Calls.Add("SetSdkKey");
    /// <summary>
    /// Start-up stays pending until RaiseSdkInitialized is called.
    /// </summary>
    public void InitializeSdk() => Calls.Add("InitializeSdk");
    public void LoadInterstitial(string adUnitId) => Calls.Add("LoadInterstitial " + adUnitId);
    public void LoadRewardedAd(string adUnitId) => Calls.Add("LoadRewardedAd " + adUnitId);
    /// <summary>
    /// Readiness queries leave no line in Calls, so polling does not disturb the recorded order.
    /// Interstitials and rewarded ads share one set, matched by exact id.
    /// </summary>
    public bool IsInterstitialReady(string adUnitId) => Ready.Contains(adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => Ready.Contains(adUnitId);
    /// <summary>
    /// A null placement adds nothing, but the blank before it stays: "ShowInterstitial inter-1 ".
    /// </summary>
    public void ShowInterstitial(string adUnitId, string? placement) => Calls.Add("ShowInterstitial " + adUnitId + " " + placement);
    public void ShowRewardedAd(string adUnitId, string? placement) => Calls.Add("ShowRewardedAd " + adUnitId + " " + placement);
    public void CreateBanner(string adUnitId) => Calls.Add("CreateBanner " + adUnitId);
    /// <summary>
    /// The invariant culture keeps a decimal point on every machine: alpha 0.5 is written "0.5",
    /// not "0,5".
    /// </summary>
    public void SetBannerBackgroundColor(string adUnitId, float r, float g, float b, float a) => Calls.Add(string.Create(CultureInfo.InvariantCulture, $"SetBannerBackgroundColor {adUnitId} {r} {g} {b} {a}"));
    public void ShowBanner(string adUnitId) => Calls.Add("ShowBanner " + adUnitId);
    public void HideBanner(string adUnitId) => Calls.Add("HideBanner " + adUnitId);
    public void UpdateBannerPosition(string adUnitId, float x, float y) => Calls.Add(string.Create(CultureInfo.InvariantCulture, $"UpdateBannerPosition {adUnitId} {x} {y}"));
    public void SetBannerWidth(string adUnitId, float width) => Calls.Add(string.Create(CultureInfo.InvariantCulture, $"SetBannerWidth {adUnitId} {width}"));
    public void CreateMRec(string adUnitId) => Calls.Add("CreateMRec " + adUnitId);
    public void ShowMRec(string adUnitId) => Calls.Add("ShowMRec " + adUnitId);
    public void HideMRec(string adUnitId) => Calls.Add("HideMRec " + adUnitId);
    public void UpdateMRecPosition(string adUnitId, float x, float y) => Calls.Add(string.Create(CultureInfo.InvariantCulture, $"UpdateMRecPosition {adUnitId} {x} {y}"));
    /// <summary>
    /// Ids are joined without blanks, as in "a,b"; an empty list leaves the name and its trailing
    /// blank.
    /// </summary>
    public void SetTestDeviceAdvertisingIdentifiers(IReadOnlyList<string> ids) => Calls.Add("SetTestDeviceAdvertisingIdentifiers " + string.Join(",", ids));
#pragma warning restore CS1591
}
