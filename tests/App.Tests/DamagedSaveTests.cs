using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Moxaro.Game.Foundation;
using CUpdateProfile = ZorvikU3DSDK.Network.API.Protocol.CUpdateProfile;

namespace Moxaro.App.Tests;

/// <summary>The App against the loopback game server, started on a data folder whose game record was damaged after a run at level 10012 (the host copy intact, absent or damaged too): the host or cloud copy restores the progress and nothing overwrites it.</summary>
public sealed class DamagedSaveTests : IDisposable
{
    private const int Level = 10012;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moxaro-damagedsave-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    private JsonObject Prefs() => JsonNode.Parse(File.ReadAllText(PrefsPath))!.AsObject();

    private string Decipher(string base64)
    {
        var key = File.ReadAllBytes(Path.Combine(_dir, "host.key"));
        using var aes = Aes.Create();
        aes.Key = key[..32];
        return Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(base64), key[32..], PaddingMode.PKCS7));
    }

    private static int LevelOf(string? profileJson) => JsonNode.Parse(profileJson!)!["StorageMatch"]!["currentLevel"]!.GetValue<int>();

    private static string Damage(string record, string kind) => kind switch
    {
        "flipped byte" => Flip(record, record.IndexOf(':', StringComparison.Ordinal)),
        "cut short" => record[..(record.Length / 2)],
        "garbage" => "\u0001\u00fe<save>\u0007",
        // Sound JSON, but no record of this game is anywhere near this long.
        "oversized value" => record[..^1] + ",\"items\":\"" + new string('1', 6 << 20) + "\"}",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    private static string Flip(string text, int at) => text[..at] + (char)(text[at] ^ 0x01) + text[(at + 1)..];

    // The level of the game record on disk; 0 while it cannot be read.
    private int StoredLevel()
    {
        try
        {
            return JsonNode.Parse(Prefs()["cache_save"]!.GetValue<string>())!["currentLevel"]!.GetValue<int>();
        }
        catch (Exception e) when (e is IOException or JsonException or NullReferenceException or InvalidOperationException)
        {
            return 0;
        }
    }

    [Theory]
    [InlineData("flipped byte", "intact")]
    [InlineData("cut short", "intact")]
    [InlineData("garbage", "intact")]
    [InlineData("oversized value", "intact")]
    [InlineData("flipped byte", "absent")]
    [InlineData("cut short", "damaged")]
    public async Task A_damaged_record_is_restored_and_overwrites_no_copy(string damage, string hostCopy)
    {
        await using var server = await GameServer.StartAsync(ServerRun.Secret);
        Directory.CreateDirectory(_dir);
        var start = new SaveData { currentLevel = Level, coins = 300, energy = 5, starLevel = 2 }.ToJson();
        File.WriteAllText(PrefsPath, "{\"cache_save\": " + JsonSerializer.Serialize(start) + "}");
        // A first run: the host copy and the cloud copy take the record.
        await ServerRun.RunUntil(_dir, server.BaseUrl, [], () => server.Players.SingleOrDefault()?.Profile?.Json is { } json && LevelOf(json) == Level);
        var player = Assert.Single(server.Players);
        Assert.Equal(Level, LevelOf(player.Profile?.Json));
        Assert.Equal(Level, LevelOf(Decipher(Prefs()["StorageData"]!.GetValue<string>())));

        var prefs = Prefs();
        var record = prefs["cache_save"]!.GetValue<string>();
        var damaged = Damage(record, damage);
        prefs["cache_save"] = damaged;
        if (hostCopy == "absent") prefs.Remove("StorageData");
        if (hostCopy == "damaged") prefs["StorageData"] = prefs["StorageData"]!.GetValue<string>()[..40];
        File.WriteAllText(PrefsPath, prefs.ToJsonString());

        // The stand-in fingers play, so the game saves and the host uploads, until the record holds the level again: the cloud copy
        // comes back after the login, at the server's pace, not after a number of frames.
        var damagedAt = File.GetLastWriteTimeUtc(PrefsPath);
        var log = await ServerRun.RunUntil(_dir, server.BaseUrl, ["--demo"], () => File.GetLastWriteTimeUtc(PrefsPath) > damagedAt && StoredLevel() >= Level);

        prefs = Prefs();
        var level = JsonNode.Parse(prefs["cache_save"]!.GetValue<string>())!["currentLevel"]!.GetValue<int>();
        Assert.True(level >= Level, $"the game record restarted at {level}:\n{log}");
        Assert.Equal(damaged, prefs["cache_save_backup"]!.GetValue<string>());
        Assert.True(LevelOf(Decipher(prefs["StorageData"]!.GetValue<string>())) >= Level, "the host copy was overwritten");
        Assert.True(LevelOf(Assert.Single(server.Players).Profile?.Json) >= Level, "the cloud copy was overwritten");
        Assert.All(server.Requests.Select(r => r.Message).OfType<CUpdateProfile>(), u => Assert.True(LevelOf(u.Profile.Json) >= Level, "an upload carried the restarted record"));
    }
}
