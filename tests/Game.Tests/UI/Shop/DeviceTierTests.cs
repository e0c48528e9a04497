/*
 * Pins how DeviceTier grades a device and what follows from the grade. FromProcessor turns a
 * processor name and memory size into a HardwareLevel; Resolutions and WindowSamples take such a
 * level and give the render sizes and the multisampling.
 */
using Moxaro.Game.Play;
using R = Moxaro.Game.Play.DeviceTier.Resolution;

namespace Moxaro.Game.Tests.UI.Shop;

public sealed class DeviceTierTests
{
    /// <summary>
    /// Letter case, tabs and a hyphen inside the name do not hinder recognition. Memory decides
    /// when the name is missing or unknown: null with 6000 gives High, an unknown chip with 4000
    /// gives Medium.
    /// </summary>
    [Theory]
    [InlineData("Qualcomm SDM845", 3000, HardwareLevel.VeryHigh)]
    [InlineData("sdm660", 3000, HardwareLevel.High)]
    [InlineData("sdm630", 3000, HardwareLevel.Medium)]
    [InlineData("SM6150", 3000, HardwareLevel.High)]
    [InlineData("SM8150", 3000, HardwareLevel.VeryHigh)]
    [InlineData("MSM8996", 3000, HardwareLevel.High)]
    [InlineData("MSM8953", 3000, HardwareLevel.Medium)]
    [InlineData("Kirin 970", 3000, HardwareLevel.High)]
    [InlineData("Kirin 960", 3000, HardwareLevel.Medium)]
    [InlineData("Kirin 950", 3000, HardwareLevel.Low)]
    [InlineData("Kirin 810", 3000, HardwareLevel.High)]
    [InlineData("hi6250", 3000, HardwareLevel.Medium)]
    [InlineData("universal9810", 3000, HardwareLevel.VeryHigh)]
    [InlineData("MT6779", 3000, HardwareLevel.High)]
    [InlineData("MT-6765", 3000, HardwareLevel.Medium)]
    [InlineData("MT6739", 3000, HardwareLevel.Low)]
    [InlineData("\tS\tDM845", 3000, HardwareLevel.VeryHigh)]
    [InlineData("", 3000, HardwareLevel.Medium)]
    [InlineData(null, 6000, HardwareLevel.High)]
    [InlineData("Some Chip", 4000, HardwareLevel.Medium)]
    public void TierFollowsProcessorAndMemory(string? cpu, long memory, HardwareLevel level) =>
        Assert.Equal(level, DeviceTier.FromProcessor(cpu, memory));

    /// <summary>
    /// The list is empty, so the given screen becomes the origin. For 1080 by 2340, hd is 0.7 of
    /// it, 756 by 1638. Each ld side is 0.7 of hd, cut to a whole number and raised if odd: 529.2
    /// becomes 529, then 530, while 1146.6 becomes 1146.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, HardwareLevel.High, 756, 1638, 530, 1146)]
    [InlineData(720, 1280, HardwareLevel.Medium, 576, 1024, 404, 716)]
    [InlineData(1440, 3200, HardwareLevel.VeryHigh, 1080, 2400, 756, 1680)]
    [InlineData(1440, 3200, HardwareLevel.Low, 1080, 2400, 756, 1680)]
    [InlineData(540, 960, HardwareLevel.High, 432, 768, 302, 538)]
    public void ResolutionsFollowTheShortSideAndTier(int w, int h, HardwareLevel level, int hdW, int hdH, int ldW, int ldH)
    {
        var (origin, hd, ld, _) = DeviceTier.Resolutions(Array.Empty<R>(), new R(w, h, 60), level);
        Assert.Equal(new R(w, h, 60), origin);
        Assert.Equal(new R(hdW, hdH, 60), hd);
        Assert.Equal(new R(ldW, ldH, 60), ld);
    }

    [Fact]
    public void TheLargestListedResolutionWinsAndOddSidesAreRaised()
    {
        // Two entries share the short side 1080, so the longer side decides. The winner brings its
        // own refresh rate, and the 1 by 1 screen is ignored because the list has entries.
        var (origin, _, _, _) = DeviceTier.Resolutions(new[] { new R(1080, 1920, 60), new R(720, 1280, 90), new R(1080, 2340, 120) }, new R(1, 1, 1), HardwareLevel.High);
        Assert.Equal(new R(1080, 2340, 120), origin);
        Assert.Equal(new R(1082, 2340, 60), DeviceTier.FixResolution(new R(1081, 2339, 60)));
    }

    // The tiers ask for 0, 0, 2 and 4 samples; the desktop window has only 4x multisampling, so any ask becomes 4 and none stays none.
    [Theory]
    [InlineData(HardwareLevel.Low, 0)]
    [InlineData(HardwareLevel.Medium, 0)]
    [InlineData(HardwareLevel.High, 4)]
    [InlineData(HardwareLevel.VeryHigh, 4)]
    public void TheWindowAsksForMultisamplingOnlyWhereTheTierWantsIt(HardwareLevel level, int samples) => Assert.Equal(samples, DeviceTier.WindowSamples(level));
}
