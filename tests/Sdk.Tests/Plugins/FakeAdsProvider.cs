/*
 * Stands in for an ad provider in tests by appending one text entry per request to an in-memory
 * list. A test sets the two switches first, passes the object to the code under test, then
 * compares the list, which keeps call order. Ad disposal and readiness queries answer false and
 * leave no entry.
 */
using Nubrix;
using Nubrix.PluginStructs;

namespace Moxaro.Sdk.Tests.Plugins;

/// <summary>An ad provider that records what the core asks and accepts plays while <see cref="Accept"/> is set.</summary>
internal sealed class FakeAdsProvider : IAdsProvider
{
    public bool Accept { get; set; } = true;

    public bool ThrowOnStart { get; set; }

    public List<string> Calls { get; } = new();

    public override void DisposePlugin(string pluginName) => Calls.Add("DisposePlugin");

    public override void Initialize()
    {
        // Throws ahead of the recording, so a failed start leaves no "Initialize" entry.
        if (ThrowOnStart) throw new InvalidOperationException("start failed");
        Calls.Add("Initialize");
    }

    public override bool PlayAds(AdsUnitDefine unit, string? placement)
    {
        // Recorded before the answer, so a refused play is listed too; a null placement leaves a
        // trailing space.
        Calls.Add("PlayAds " + unit.m_Type + " " + placement);
        return Accept;
    }

    public override bool DisposeAd(AdsUnitDefine unit) => false;

    public override bool IsAdsReady(AdsUnitDefine unit) => false;

    public override List<AdsUnitDefine>? PreloadAds()
    {
        Calls.Add("PreloadAds");
        return null;
    }

    public override void ShowBanner() => Calls.Add("ShowBanner");

    public override void HideBanner() => Calls.Add("HideBanner");

    public override void ShowMRec() => Calls.Add("ShowMRec");

    public override void HideMRec() => Calls.Add("HideMRec");

    public override void UpdateBannerPosition(float x, float y) => Calls.Add("UpdateBannerPosition");

    public override void UpdateMRECPosition(float x, float y) => Calls.Add("UpdateMRECPosition");

    /// <summary>
    /// The invariant culture keeps the decimal point: 320.5 is recorded as "SetBannerWidth 320.5"
    /// on any machine.
    /// </summary>
    public override void SetBannerWidth(float width) => Calls.Add("SetBannerWidth " + width.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public override void SetTestDeviceAdvertisingIdentifiers(string? adid) => Calls.Add("SetTestDeviceAdvertisingIdentifiers " + adid);
}
