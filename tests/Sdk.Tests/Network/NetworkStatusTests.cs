/*
 * Checks how a reachability sample becomes HasNetwork and the device's network status, and when it
 * is refreshed. Reachability.Override supplies the sample; because the client keeps what it read
 * at creation, the mapping test sets the override before a client exists.
 */
using Moxaro.Engine.Net;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Network;

namespace Moxaro.Sdk.Tests.Network;

/// <summary>The device's network state as the host runtime reads it from the API client's sample.</summary>
public sealed class NetworkStatusTests
{
    [Theory]
    [InlineData(NetworkReachability.NotReachable, DeviceHelper.NetworkStatus.NoNetwork, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, DeviceHelper.NetworkStatus.Cellular, true)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, DeviceHelper.NetworkStatus.Wifi, true)]
    public async Task SampleTakenWhenTheClientIsCreatedIsMapped(NetworkReachability sample, DeviceHelper.NetworkStatus expected, bool network)
    {
        Reachability.Override = sample;
        // Holds back the client's creation until after ServerApi.Attach.
        await using var h = await ApiHarness.StartAsync(create: false);
        ServerApi.Attach();
        try
        {
            Assert.Equal(expected, DeviceHelper.GetNetworkStatus());
            Assert.Equal(network, h.Api.HasNetwork);
        }
        finally
        {
            // The seam is static, so it is cleared for the tests that follow.
            HostSeams.ServerApi = null;
        }
    }

    [Fact]
    public async Task SampleIsRetakenOnlyWithTheHeartbeat()
    {
        await using var h = await ApiHarness.StartAsync();
        Reachability.Override = NetworkReachability.NotReachable;

        // 1800 frames are 30 seconds at 60 frames a second: the old sample still stands then, and
        // is replaced within the next two frames.
        ApiHarness.Frames(30 * 60);
        Assert.True(h.Api.HasNetwork);
        ApiHarness.Frames(2);

        Assert.False(h.Api.HasNetwork);
    }

    [Fact]
    public void LoopbackServerIsReachableWithoutANetwork() =>
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Reachability.Sample("http://127.0.0.1:5000"));
}
