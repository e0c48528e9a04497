using Moxaro.Engine.Loop;
using ZorvikU3DSDK.Network.API.Protocol;

namespace Moxaro.Sdk.Tests.Network;

/// <summary>Per-frame delivery of results, and the server time kept by the heartbeat.</summary>
public sealed class ApiDeliveryTests
{
    [Fact]
    public async Task RepliesReadyInOneFrameComeOutOnePerFrame()
    {
        await using var h = await ApiHarness.StartAsync();
        var outcomes = new List<Outcome>();
        for (var i = 0; i < 3; i++) h.Send<CGetConfig, SGetConfig>(new CGetConfig { Route = "r" + i }, outcomes);
        // The three answers are in before the next frame looks at them, so one frame queues all three.
        h.WaitForRequests(3, settleMs: 1500);
        var seen = Time.FrameCount + 1;

        // One frame sees the three answers and hands them to the decoding worker; the next queues all three.
        ApiHarness.Frames(1);
        Thread.Sleep(500);
        ApiHarness.Frames(5);

        var first = outcomes[0].Frame;
        Assert.InRange(first, seen + 1, seen + 2);
        Assert.Equal([first, first + 1, first + 2], outcomes.Select(o => o.Frame).ToArray());
        Assert.All(outcomes, o => Assert.True(o.Success));
    }

    [Fact]
    public async Task ThrowingCallbackIsReportedAndOthersGoOn()
    {
        await using var h = await ApiHarness.StartAsync();
        var outcomes = new List<Outcome>();
        h.Api.Send<CGetConfig, SGetConfig>(new CGetConfig(), _ => throw new InvalidOperationException("caller bug"), null);
        h.Send<CGetConfig, SGetConfig>(new CGetConfig(), outcomes);
        h.Send<CListProfiles, SListProfiles>(new CListProfiles(), outcomes);

        // The replies may come back in any order: wait for all three deliveries.
        h.PumpUntil(() => outcomes.Count == 2 && h.Analytics.Exceptions.Count > 0);

        Assert.Equal("caller bug", Assert.Single(h.Analytics.Exceptions).Message);
        Assert.Contains(outcomes, o => o.Success);
        Assert.Contains(outcomes, o => o.Code == ErrorCode.ApiNotExistsError);
    }

    [Fact]
    public async Task NullCallbacksAreSkipped()
    {
        await using var h = await ApiHarness.StartAsync();
        h.Api.Send<CGetConfig, SGetConfig>(new CGetConfig(), null, null);
        h.Api.Send<CListProfiles, SListProfiles>(new CListProfiles(), null, null);

        h.WaitForRequests(1);
        ApiHarness.Frames(4);

        Assert.Empty(h.Analytics.Exceptions);
    }

    // Offsets from the heartbeat reply's device time; the server clock runs 5 s ahead of the device.
    [Theory]
    [InlineData(1_000, 6_000, false)]
    [InlineData(7_200_000, 7_205_000, false)]
    [InlineData(7_200_001, 5_000, true)]
    [InlineData(-60_000, 5_000, true)]
    public async Task ServerTimeFollowsTheHeartbeatAndHoldsWhenTheClockLooksWrong(long afterMs, long expectedFromSync, bool held)
    {
        await using var h = await ApiHarness.StartAsync();
        h.Server.Now = () => h.Clock.GetUtcNow().AddSeconds(5);
        Assert.Equal(h.DeviceMillis, h.Api.GetServerTime());
        h.Login();
        var sync = h.DeviceMillis;

        h.Api.HeartBeat();
        h.PumpUntil(() => h.Api.GetServerTime() != h.DeviceMillis);
        h.Log.Clear();
        MoveClock(h, afterMs);

        Assert.Equal(sync + (ulong)expectedFromSync, h.Api.GetServerTime());
        Assert.Equal(held, h.Lines.Contains("时间前调"));
    }

    [Fact]
    public async Task HeartbeatErrorKeepsTheOldOffset()
    {
        await using var h = await ApiHarness.StartAsync();
        h.Server.Now = () => h.Clock.GetUtcNow().AddSeconds(5);
        h.Login();
        h.Server.Fail("GET", "/api/heart_beat", new Fault(FaultKind.Errno, 18));

        h.Api.HeartBeat();
        h.PumpUntil(() => h.Lines.Any(l => l.StartsWith("heart beat errno = ", StringComparison.Ordinal)));

        Assert.Equal(h.DeviceMillis, h.Api.GetServerTime());
        Assert.Contains("heart beat errno = ServerMaintainingError errmsg = error 18", h.Lines);
    }

    [Fact]
    public async Task HeartbeatGoesEveryThirtySecondsOfFrames()
    {
        await using var h = await ApiHarness.StartAsync();
        h.Login();
        // The timer runs from the client's start, and a login takes a varying number of frames while its reply is decoded on a worker:
        // the interval is measured from the first heartbeat, which the server sees a frame or so after it is sent.
        h.PumpUntil(() => h.Server.Requests.Any(r => r.Path == "/api/heart_beat"));
        h.Server.ClearRecords();

        ApiHarness.Frames(29 * 60);
        Assert.Empty(h.Server.Requests);
        ApiHarness.Frames(2 * 60);
        h.WaitForRequests(1);

        Assert.Equal("/api/heart_beat", Assert.Single(h.Server.Requests).Path);
    }

    private static void MoveClock(ApiHarness h, long ms)
    {
        if (ms >= 0) h.Clock.Advance(TimeSpan.FromMilliseconds(ms));
        else h.Wall.Shift += TimeSpan.FromMilliseconds(ms);
    }
}
