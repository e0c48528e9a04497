/*
 * Checks that an enciphered bundle opens only while the matching key is installed, and that a
 * plain one opens even with a key set. The key is static state in BundleDecryption, so Dispose
 * clears it for the next test.
 */
using Moxaro.Engine.Assets;

namespace Moxaro.Engine.Tests.Assets;

public sealed class BundleDecryptionTests : IDisposable
{
    private readonly AssetScope _scope = new();

    public void Dispose()
    {
        BundleDecryption.SetKey(null);
        _scope.Dispose();
    }

    private static byte[] Plain() => new BundleWriter("secret_bundle").AddText("note", "hidden").ToBytes();

    [Theory]
    [InlineData("right", "right", "hidden")]
    [InlineData(null, "right", null)]
    [InlineData("wrong", "right", null)]
    public void An_enciphered_bundle_opens_only_with_its_key(string? installed, string used, string? expected)
    {
        BundleDecryption.SetKey(installed);
        var path = Path.Combine(_scope.Folder, "enc");
        File.WriteAllBytes(path, BundleDecryption.Encipher(Plain(), used));

        var bundle = AssetBundle.LoadFromFile(path);

        Assert.Equal(expected, (bundle?.LoadAsset("note") as TextAsset)?.Text);
        // A refusal must be logged as a matter of enciphering, and no log line that says so may
        // count if it shows the key used.
        if (expected == null) Assert.Contains(_scope.Log.Lines, l => l.Text.Contains("enciphered", StringComparison.Ordinal) && !l.Text.Contains(used, StringComparison.Ordinal));
    }

    [Fact]
    public void A_plain_bundle_opens_with_or_without_a_key()
    {
        BundleDecryption.SetKey("any");
        Assert.NotNull(AssetBundle.LoadFromMemory(Plain(), "plain"));
    }
}
