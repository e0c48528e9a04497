/*
 * Tests the text files that map bundle names to MD5 hashes, with one "hash|name" line per bundle:
 * parsing, replacing one entry, hashing a file and recovering from a list that cannot be read. The
 * data folder is pointed at a temporary folder for each test, so the bare name "cached" resolves
 * there, and Dispose undoes the override before deleting the folder.
 */
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;
using Moxaro.Game.Tests.Foundation;

namespace Moxaro.Game.Tests.Update;

public sealed class HashListFileTests : IDisposable
{
    private const string A = "0123456789abcdef0123456789abcdef";
    private const string B = "fedcba9876543210fedcba9876543210";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-hashlist-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();

    public HashListFileTests()
    {
        Directory.CreateDirectory(_dir);
        DataPaths.Override(_dir);
        HashListFile.ResetForTests();
        AssetManager.ResetForTests();
    }

    public void Dispose()
    {
        HashListFile.ResetForTests();
        AssetManager.ResetForTests();
        DataPaths.Override(null);
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string Cached => Path.Combine(_dir, "cached");

    /// <summary>
    /// A repeated name keeps its last hash. "A|x|y" has three parts and is skipped, like a line
    /// without a bar or an empty one.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData(A + "|ui\n" + B + "|config\n", "ui=" + A + ";config=" + B)]
    [InlineData(A + "|ui\n" + B + "|ui\n", "ui=" + B)]
    [InlineData(A + "|ui\nno-bar\n" + A + "|x|y\n\n" + B + "|shop", "ui=" + A + ";shop=" + B)]
    public void ListText_ReadsNameToHash_SkippingLinesWithoutTwoParts(string text, string expected)
    {
        var map = HashListFile.ParseAssetHashListData(text);
        Assert.Equal(expected, string.Join(";", map.Select(e => e.Key + "=" + e.Value)));
    }

    /// <summary>
    /// A null start means that no list exists yet, and the call then creates it. Otherwise the
    /// other entries keep their place and the changed name ends up on a single line.
    /// </summary>
    [Theory]
    [InlineData(null, B + "|ui\n")]
    [InlineData(A + "|shop\n" + A + "|ui\n", A + "|shop\n" + B + "|ui\n")]
    // A damaged line, or one whose hash is not a hash, neither sticks nor doubles the entry.
    [InlineData(A + "|shop\ngarbage\nbad|ui\n", A + "|shop\n" + B + "|ui\n")]
    public void SettingALine_RewritesTheWholeListAtomically(string? before, string after)
    {
        if (before != null) File.WriteAllText(Cached, before);

        HashListFile.ReplaceHashListFile("cached", "ui", B);

        Assert.Equal(after, File.ReadAllText(Cached));
        // The list is the sole file left in the folder, so the rewrite leaves no temporary file
        // behind.
        Assert.Equal(new[] { "cached" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void FileHash_IsLowerCaseMd5_OrEmptyWhenUnreadable()
    {
        var file = Path.Combine(_dir, "bundle");
        File.WriteAllBytes(file, new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }.GetMD5(), HashListFile.GetFileHash(file));
        // A missing file gives an empty string and no exception, so callers have to test for
        // empty.
        Assert.Equal(string.Empty, HashListFile.GetFileHash(Path.Combine(_dir, "missing")));
    }

    // A list past its bound, a folder in its place or one no read opens: set aside whole, read as empty, and the next line starts a whole list.
    [Theory]
    [InlineData("folder")]
    [InlineData("unreadable")]
    [InlineData("too large")]
    public void AListThatCannotBeRead_IsSetAsideWhole_AndTheNextLineStartsAnew(string damage)
    {
        // 5 << 20 is 5,242,880 bytes. The prefix is a valid shop line, and its absence from the
        // final list shows that nothing was salvaged from the damaged one.
        Moxaro.Tests.Shared.DamagedFiles.Plant(Cached, damage, largeBytes: 5 << 20, prefix: A + "|shop\n");

        Assert.Empty(HashListFile.ParseAssetHashListFile("cached"));
        HashListFile.ReplaceHashListFile("cached", "ui", B);

        var aside = Assert.Single(Moxaro.Tests.Shared.DamagedFiles.SetAside(Cached));
        Assert.True(Moxaro.Tests.Shared.DamagedFiles.IsPlanted(aside, damage));
        Assert.Equal(B + "|ui\n", File.ReadAllText(Cached));
    }
}
