/*
 * Covers cached-list entries that cannot be relied on and bundle names that need care in a URL or
 * a path. Each update test plants its state through UpdateScope, runs one pass against the test
 * server, then checks the request counts and the files left on disk.
 */
using Moxaro.Game.Foundation;

namespace Moxaro.Game.Tests.Update;

public sealed class DamagedListTests
{
    private static byte[] Bytes(string seed) => System.Text.Encoding.UTF8.GetBytes("bundle " + seed);

    [Theory]
    [InlineData("missing")]
    [InlineData("set aside")]
    public async Task ACachedLineWithoutItsFile_CountsAsAbsent_AndTheBundleIsFetchedAgain(string state)
    {
        await using var s = await UpdateScope.StartAsync();
        var shop = Bytes("shop");
        s.Downloaded("ui_shopui", shop);
        var file = Path.Combine(s.DownloadFolder, "ui_shopui");
        // The line in the cached list stays and just the file goes, so a pass that went by the
        // list alone would fetch nothing.
        if (state == "missing") File.Delete(file);
        else File.Move(file, file + AssetManager.damagedSuffix);
        s.Web.SetBundle("ui_shopui", shop);

        s.Start();
        s.PumpUntilIdle();

        Assert.Equal(1, s.Web.Hits("ui_shopui"));
        Assert.Equal(shop, File.ReadAllBytes(file));
    }

    [Fact]
    public async Task CachedLinesWithoutANameOrA32DigitHexHash_AreSkipped_AndNotWrittenBack()
    {
        await using var s = await UpdateScope.StartAsync();
        var kept = Bytes("kept");
        s.Downloaded("ui_kept", kept);
        // The four bad lines have, in turn, an empty name, a hash of 2 characters, 32 characters
        // that are not hex, and 31 hex digits.
        File.AppendAllText(s.CachedPath,
            new string('a', 32) + "|\n" +
            "zz|ui_short\n" +
            new string('g', 32) + "|ui_nothex\n" +
            new string('a', 31) + "|ui_short2\n");
        s.Web.SetBundle("ui_kept", kept);
        s.Web.SetBundle("ui_new", Bytes("new"));

        s.Start();
        s.PumpUntilIdle();

        Assert.Equal(0, s.Web.Hits("ui_kept"));
        Assert.Equal(new Dictionary<string, string> { ["ui_kept"] = kept.GetMD5(), ["ui_new"] = Bytes("new").GetMD5() }, s.Cached());
        Assert.Equal(2, File.ReadAllText(s.CachedPath).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public async Task BundleNamesTravelAsOnePathSegment()
    {
        await using var s = await UpdateScope.StartAsync();
        // Unescaped, "?" and "#" end the path of a URL, so "a?b" would ask for "a". The percent
        // signs must be escaped too, or the server would decode the name to "../".
        var names = new[] { "a?b", "a#b", "%2e%2e%2f", "a b" };
        foreach (var name in names) s.Web.SetBundle(name, Bytes(name));
        s.Web.SetBundle("a", Bytes("a"));
        // The list leaves out "a", so a hit on it can come just from a name that was cut short.
        s.Web.SetVersionList(string.Concat(names.Select(n => Bytes(n).GetMD5() + "|" + n + "\n")));

        s.Start();
        s.PumpUntilIdle();

        Assert.Equal(0, s.Web.Hits("a"));
        foreach (var name in names)
        {
            Assert.Equal(1, s.Web.Hits(name));
            Assert.Equal(Bytes(name), File.ReadAllBytes(Path.Combine(s.DownloadFolder, name)));
        }
    }

    [Theory]
    [InlineData("Linux", true)]
    [InlineData("...", false)]
    [InlineData(". .", false)]
    [InlineData("   ", false)]
    [InlineData(" a", false)]
    public void NamesOfOnlyDotsOrSpacesAreRefused(string name, bool plain) => Assert.Equal(plain, UpdateManager.IsPlainName(name));
}
