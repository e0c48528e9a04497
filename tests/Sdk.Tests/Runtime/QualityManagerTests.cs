/*
 * Checks how QualityManager rates a device and what it sets from that rating. The rule itself is
 * tested as a plain function of platform, clock speed and memory. The other tests add the
 * component to a node and at once read the frame rate and the atlas switch. The rating is static
 * and outlives a node, so it is reset before and after each test.
 */
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;
using ZorvikU3DSDK;
using ZorvikU3DSDK.Quality;

namespace Moxaro.Sdk.Tests.Runtime;

public sealed class QualityManagerTests : IDisposable
{
    public QualityManagerTests()
    {
        Application.StartHeadless();
        QualityManager.Reset();
    }

    public void Dispose()
    {
        QualityManager.Reset();
        HostSeams.Assets = null;
    }

    private sealed class Switches : IAssetServices
    {
        public bool useSdAtlas { get; set; }

        public T? LoadResource<T>(string path, bool forceBundle, bool addToCache) where T : class => null;
    }

    /// <summary>
    /// On Android a known clock speed below 1250 or a known memory size below 1200 is enough; 0
    /// means unknown and does not count. The IPhonePlayer rows turn on memory alone: 800 MHz with
    /// 2048 MB is not low power.
    /// </summary>
    [Theory]
    [InlineData("Android", 1000, 4096, true)]
    [InlineData("Android", 0, 1100, true)]
    [InlineData("Android", 0, 0, false)]
    [InlineData("Android", 1250, 1200, false)]
    [InlineData("Android", 1249, 0, true)]
    [InlineData("Android", 3000, 1199, true)]
    [InlineData("IPhonePlayer", 800, 2048, false)]
    [InlineData("IPhonePlayer", 0, 1024, true)]
    [InlineData("IPhonePlayer", 800, 0, false)]
    [InlineData("Linux", 500, 512, false)]
    public void Low_power_rule(string platform, int mhz, int memoryMB, bool lowPower) =>
        Assert.Equal(lowPower, QualityManager.IsLowPower(platform, mhz, memoryMB));

    [Fact]
    public void A_desktop_creation_sets_60_fps_and_the_high_definition_atlases()
    {
        // The switch starts as true, so the false checked below proves that the component wrote
        // it.
        var switches = new Switches { useSdAtlas = true };
        HostSeams.Assets = switches;
        new Node("Quality").AddComponent<QualityManager>();
        Assert.False(QualityManager.IsLowPowerDevice());
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.False(switches.useSdAtlas);
    }

    [Fact]
    public void A_second_creation_cannot_turn_the_flag_back()
    {
        // Forced before the creation, which on a desktop would otherwise choose 60 frames and the
        // high-definition atlases.
        QualityManager.ForceLowPower();
        var switches = new Switches();
        HostSeams.Assets = switches;
        new Node("Quality").AddComponent<QualityManager>();
        Assert.True(QualityManager.IsSDTexture);
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.True(switches.useSdAtlas);
    }

    [Fact]
    public void Without_the_bundle_loader_the_atlas_switch_is_skipped()
    {
        HostSeams.Assets = null;
        new Node("Quality").AddComponent<QualityManager>();
        Assert.Equal(60, Application.TargetFrameRate);
    }
}
