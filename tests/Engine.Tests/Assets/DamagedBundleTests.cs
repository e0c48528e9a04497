/*
 * Feeds bundles spoiled in several ways to the loader and checks that each is refused: the result
 * is null, a single error names the bundle, and little memory is taken. One intact bundle is the
 * base that the helpers alter, and a further test opens an unspoiled one as a control.
 */
using Moxaro.Engine.Assets;
using Moxaro.Tests.Shared;

namespace Moxaro.Engine.Tests.Assets;

public sealed class DamagedBundleTests : IDisposable
{
    private readonly AssetScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private static byte[] Good() => new BundleWriter("config_x").AddText("config_x", "{\"level\": [{\"id\": 1, \"count\": 4}]}").ToBytes();

    public static TheoryData<string, byte[]> Damaged() => new()
    {
        { "cut short", DamagedBundles.Truncated(Good()) },
        { "one data byte changed", DamagedBundles.FlippedDataByte(Good(), "objects/config_x") },
        { "a header byte changed", DamagedBundles.FlippedDataByte(Good(), "bundle.json") },
        { "size claimed 2 GiB", DamagedBundles.ClaimedSize(Good(), "objects/config_x", int.MaxValue) },
        { "size claimed too small", DamagedBundles.ClaimedSize(DamagedBundles.Stored(Good()), "objects/config_x", 3) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedBundleNeverOpens_SaysWhy_AndAllocatesLittle(string damage, byte[] bytes)
    {
        // Counted per thread, so tests running in parallel do not add to it; a loader that
        // reserved the claimed 2 GiB would exceed the 4 MiB bound below.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var bundle = AssetBundle.LoadFromMemory(bytes, damage);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(bundle);
        Assert.Single(_scope.Errors, e => e.Contains("Unable to open bundle '" + damage + "'", StringComparison.Ordinal));
        Assert.InRange(allocated, 0, 4L * 1024 * 1024);
    }

    /// <summary>
    /// Shows that the stored form opens by itself, so the case with the too small size is refused
    /// for that size.
    /// </summary>
    [Fact]
    public void AnUndamagedStoredBundleStillOpens()
    {
        var bundle = AssetBundle.LoadFromMemory(DamagedBundles.Stored(Good()), "stored");
        Assert.NotNull(bundle);
        Assert.Contains("\"count\": 4", bundle.LoadAsset<TextAsset>("config_x")!.Text, StringComparison.Ordinal);
    }
}
