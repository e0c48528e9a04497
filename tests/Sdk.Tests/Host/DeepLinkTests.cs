/*
 * Follows a deep link from the outside service through DeepLinkPlugin to its three effects: a
 * DeepLinkEvent, the raw query kept in Prefs, and a common game event sent to the host. The
 * constructor prepares the engine, the plug-in and a subscription that collects raised events in
 * _raised. Tests then report links directly or for the next frame and look at all or some of those
 * effects.
 */
using Moxaro.Engine.Loop;
using Moxaro.Engine.Outside;
using Moxaro.Engine.Storage;
using SDKEvents;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Event;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Host;

public sealed class DeepLinkTests : IDisposable
{
    /// <summary>
    /// As a field initialiser this runs before the constructor body, so the host statics are reset
    /// first and the plug-in and subscription set up there survive.
    /// </summary>
    private readonly HostScope _scope = new();
    private readonly List<DeepLinkEvent> _raised = new();

    public DeepLinkTests()
    {
        Application.StartHeadless();
        Prefs.UseMemory();
        DeepLinkPlugin.Instance.Init();
        EventManager.Instance.Subscribe<DeepLinkEvent>(_raised.Add);
    }

    public void Dispose()
    {
        Application.Reset();
        Prefs.UseMemory();
        _scope.Dispose();
    }

    [Fact]
    public void A_link_without_a_query_raises_stores_and_sends_nothing()
    {
        // A well-formed address is accepted with true even though, having no query, it has no
        // further effect.
        Assert.True(OutsideServices.DeepLinks.Report("moxaro://open"));
        Assert.Empty(_raised);
        Assert.False(Prefs.HasKey(DeepLinkPlugin.RawQueryKey));
        Assert.Empty(_scope.Host!.Events);
    }

    [Fact]
    public void A_query_without_the_three_keys_still_raises_stores_and_sends()
    {
        // The bare b has no value; it must still appear in the stored query and in the event
        // arguments.
        OutsideServices.DeepLinks.Report("moxaro://open?a=1&b");

        var e = Assert.Single(_raised);
        Assert.Equal((null, null, null), (e.route, e.title, e.content));
        Assert.Equal("1", e.rawData!["a"]);
        Assert.Equal("a=1&b", Prefs.GetString(DeepLinkPlugin.RawQueryKey));
        var (type, args) = Assert.Single(_scope.Host!.Events);
        Assert.Equal(BiEventCommon.Types.CommonGameEventType.DeepLink, type);
        // The whole link comes first, then its query without the question mark.
        Assert.Equal(["moxaro://open?a=1&b", "a=1&b"], args);
    }

    [Fact]
    public void A_second_link_replaces_the_stored_query()
    {
        OutsideServices.DeepLinks.Report("moxaro://open?route=shop&title=Hi");
        OutsideServices.DeepLinks.Report("moxaro://open?route=home");

        Assert.Equal(["shop", "home"], _raised.Select(e => e.route));
        Assert.Equal("Hi", _raised[0].title);
        // The whole query is replaced, not merged: the title from the first link is gone.
        Assert.Equal("route=home", Prefs.GetString(DeepLinkPlugin.RawQueryKey));
    }

    [Fact]
    public void The_command_line_link_arrives_on_the_main_thread_in_the_next_frame_and_a_bad_address_is_dropped()
    {
        // The malformed address is queued first to show that it neither throws nor keeps the valid
        // link behind it from arriving.
        OutsideServices.DeepLinks.ReportNextFrame("not an address");
        OutsideServices.DeepLinks.ReportNextFrame("moxaro://open?route=shop");
        Assert.Empty(_raised);
        Application.Step();
        Assert.Equal("shop", Assert.Single(_raised).route);
    }
}
