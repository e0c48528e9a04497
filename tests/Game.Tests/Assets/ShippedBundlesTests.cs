/*
 * Checks the packed asset bundles against the content they should carry: the booted game loads its
 * startup bundles, the packed physics settings equal the code's defaults, and the sounds named by
 * the configuration open as clips. The first two tests go through the shared GameTestScope and
 * call Boot, then Step, before they read the static managers. The sound test does not boot; it
 * opens bundle files straight from the packaged folder and recomputes their hashes.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Moxaro.Engine.Assets;
using Moxaro.Engine.Audio;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;
using Moxaro.Game.Tests.Data;
using Moxaro.Game.Tests.Foundation;

namespace Moxaro.Game.Tests.Assets;

/// <summary>The bundles the build packed beside these tests from the repository's content folder.</summary>
public sealed class ShippedBundlesTests : IDisposable
{
    private readonly GameTestScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void TheGameStartsFromItsPackagedBundles()
    {
        _scope.Boot();
        _scope.Step();

        foreach (var name in new[] { "PhysicsSettings", "config_game", "StartUI", "MainUI" }) Assert.True(AssetManager.IsLoaded(name), name);
        Assert.Equal(ShippedContent.ConfigText, AssetManager.GetAsset<TextAsset>("config_game")!.Text);
        // The bundle is checked as StartUI while the asset is asked for as startui; the node
        // inside must still carry the mixed-case name.
        Assert.Equal("StartUI", AssetManager.GetAsset<Node>("startui")!.Name);
        Assert.Equal("MainUI", AssetManager.GetAsset<Node>("mainui")!.Name);
        Assert.NotNull(AssetManager.GetAsset<object>("physicssettings"));
        Assert.NotNull(AudioManager.instance);
    }

    // The shipped tuning is the play's defaults: a value changed only in the asset would be a second, unexplained default.
    [Fact]
    public void TheShippedPhysicsSettingsHoldTheDefaults()
    {
        _scope.Boot();
        _scope.Step();
        var shipped = Moxaro.Game.Play.SettingsManager.settings;
        var defaults = new Moxaro.Game.Play.PhysicsSettings();
        // Equal values alone would not show that the settings came from the bundle, so its loading
        // is asserted as well.
        Assert.True(AssetManager.IsLoaded("PhysicsSettings"));
        Assert.Equal(defaults.elementSetting, shipped.elementSetting);
        Assert.Equal(defaults.groundSetting, shipped.groundSetting);
        Assert.Equal(defaults.borderSetting, shipped.borderSetting);
        Assert.Equal(defaults.velocitySetting, shipped.velocitySetting);
        Assert.Equal(defaults.pickSettings, shipped.pickSettings);
        Assert.Equal(defaults.matchSettings, shipped.matchSettings);
    }

    [Fact]
    public void EverySoundTheConfigurationNamesHasItsBundleAndClip_AndTheListHashesMatch()
    {
        using var doc = JsonDocument.Parse(ShippedContent.ConfigText);
        // Clip names come from two places: constants 200 to 217, and levels whose bgm is a JSON
        // string, so an absent or null bgm is skipped. Distinct keeps a tune shared by several
        // levels from being opened again.
        var names = doc.RootElement.GetProperty("consts").EnumerateArray()
            .Where(c => c.GetProperty("id").GetInt32() is >= 200 and <= 217)
            .Select(c => c.GetProperty("value").GetString()!)
            .Concat(doc.RootElement.GetProperty("level").EnumerateArray()
                .Where(l => l.TryGetProperty("bgm", out var b) && b.ValueKind == JsonValueKind.String)
                .Select(l => l.GetProperty("bgm").GetString()!))
            .Distinct()
            .ToList();
        // With no names the loop below would pass without checking a single sound.
        Assert.NotEmpty(names);

        foreach (var name in names)
        {
            var bundle = AssetBundle.LoadFromFile(Path.Combine(DataPaths.PackagedFolder, AudioManager.GetAssetBundleName(name)));
            Assert.True(bundle != null, name);
            var clip = bundle!.LoadAsset<AudioClip>(name);
            // The pattern rejects a missing clip as well as one whose length is 0.02 or less.
            Assert.True(clip is { Length: > 0.02f }, name);
            bundle.Unload(true);
        }

        // assets and hashList run in parallel: entry i of the first is a file name, entry i of the
        // second the MD5 of that file's bytes as lower-case hex.
        var list = InternalAssetList.LoadPackaged()!;
        for (var i = 0; i < list.assets.Length; i++)
        {
            var bytes = File.ReadAllBytes(Path.Combine(DataPaths.PackagedFolder, list.assets[i]));
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), list.hashList[i]);
        }
        Assert.Equal(list.assets.Length, AssetManager.internalHashMap.Count);
    }
}
