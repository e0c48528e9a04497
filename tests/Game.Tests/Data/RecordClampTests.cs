/*
 * Checks what SaveManager makes of out-of-range values in a stored record. The tests put JSON
 * under SaveManager.key, read the record through SaveManager, then compare the value and search
 * the captured log for a warning. SaveScope supplies a memory store, a fake clock and a fresh
 * SaveManager, so the text has to be stored before a test first reads the record. Units differ:
 * infinitiEnergyEndTime counts seconds, while the other three deadlines count milliseconds.
 */
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;

namespace Moxaro.Game.Tests.Data;

public sealed class RecordClampTests : IDisposable
{
    /// <summary>
    /// The highest level id, 10003, is deliberately not in the last row, so a bound taken from the
    /// last row would give 10002 and fail the tests below.
    /// </summary>
    private const string Config = """
        {"level":[{"id":0,"count":1},{"id":10001,"count":1},{"id":10003,"count":1},{"id":10002,"count":1}],
         "items":[{"id":30001,"type":2},{"id":30002,"type":3},{"id":30005,"type":6,"args":3600}],
         "goods":[{"id":21,"rewards":"30005,2;30002,5"},{"id":12,"rewards":"30002,40;30005,3"},{"id":2,"rewards":"30002,500"}],
         "consts":[{"id":1,"value":"10001"},{"id":2,"value":"5"},{"id":3,"value":"5"},{"id":4,"value":"200"},{"id":5,"value":"600"},{"id":9,"value":"60"},{"id":108,"value":"3600"}]}
        """;

    private readonly SaveScope _scope = new(withConfig: false);

    /// <summary>
    /// Runs after the _scope initialiser, whose constructor resets GameConfigManager; installed any
    /// earlier, this configuration would be lost.
    /// </summary>
    public RecordClampTests() => Assert.True(GameConfigManager.Initialize(Config));

    public void Dispose() => _scope.Dispose();

    private const long Year = 365L * 24 * 3600;

    /// <summary>
    /// Level 10005 is two past the highest id and drops to 10003, while 5000 and a missing level
    /// rise to 10001. The last row's 3 * 3600 seconds equals the largest count of item 30005 in one
    /// goods entry, 3, times its args of 3600.
    /// </summary>
    [Theory]
    [InlineData("{}", "currentLevel", 10001L)]
    [InlineData("{\"currentLevel\":10005}", "currentLevel", 10003L)]
    [InlineData("{\"currentLevel\":5000}", "currentLevel", 10001L)]
    [InlineData("{\"currentLevel\":10002,\"coins\":-5}", "coins", 0L)]
    [InlineData("{\"currentLevel\":10002,\"energy\":-1}", "energy", 0L)]
    [InlineData("{\"currentLevel\":10002,\"infinitiEnergyEndTime\":\"2y\"}", "infinitiEnergyEndTime", 3 * 3600L)]
    public void AnUnsoundStoredValueBecomesTheNearestSoundOne_WithAWarningNamingTheField(string json, string field, long sound)
    {
        var now = _scope.NowSeconds;
        // Attribute arguments must be constants, so "2y" marks a time that depends on the clock.
        // Its quotes are replaced too, which leaves a JSON number rather than a string.
        Prefs.SetString(SaveManager.key, json.Replace("\"2y\"", (now + 2 * Year).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));

        var record = SaveManager.save;

        long value = field switch
        {
            "currentLevel" => record.currentLevel,
            "coins" => record.coins,
            "energy" => record.energy,
            _ => record.infinitiEnergyEndTime - now,
        };
        Assert.Equal(sound, value);
        Assert.Contains(_scope.Log.Lines, l => l.Text.Contains("stored " + field + " [", StringComparison.Ordinal));
    }

    public static TheoryData<string, bool> FarFutureDeadlines => new()
    {
        { nameof(SaveData.noAdEndTime), false }, { nameof(SaveData.noAdEndTime), true },
        { nameof(SaveData.noAdClearTime), false }, { nameof(SaveData.noAdClearTime), true },
        { nameof(SaveData.shopRefresh), false }, { nameof(SaveData.shopRefresh), true },
    };

    [Theory]
    [MemberData(nameof(FarFutureDeadlines))]
    public void AStoredDeadlineFarInTheFuture_IsBroughtBackToItsOwnLength(string field, bool largest)
    {
        // long.MaxValue is tried besides the year 3000 because adding anything to it overflows, so
        // a careless comparison could let it pass.
        var stored = largest ? long.MaxValue : Util.GetTimeStamp(new DateTime(3000, 1, 1));
        Prefs.SetString(SaveManager.key, "{\"currentLevel\":10002,\"" + field + "\":" + stored.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}");

        var record = SaveManager.save;

        var now = Util.GetTimeStamp();
        // With the clock at noon on 2024-03-01, the expected values are one hour ahead, the
        // midnight that began the day, and 00:01 on the next day.
        var (value, sound) = field switch
        {
            nameof(SaveData.noAdEndTime) => (record.noAdEndTime, now + 3_600_000),
            nameof(SaveData.noAdClearTime) => (record.noAdClearTime, Util.GetTimeStamp(new DateTime(2024, 3, 1))),
            _ => (record.shopRefresh, Util.GetTimeStamp(new DateTime(2024, 3, 2, 0, 1, 0))),
        };
        Assert.Equal(sound, value);
        Assert.Contains(_scope.Log.Lines, l => l.Text.Contains("stored " + field + " [", StringComparison.Ordinal));
    }

    [Fact]
    public void StoredDeadlinesWithinTheirOwnLength_StayAsTheyAre()
    {
        var now = Util.GetTimeStamp();
        var stored = new SaveData
        {
            currentLevel = 10002,
            noAdEndTime = now + 3_600_000,
            noAdClearTime = Util.GetTimeStamp(new DateTime(2024, 2, 29)),
            shopRefresh = Util.GetTimeStamp(new DateTime(2024, 3, 2, 0, 1, 0)),
            infinitiEnergyEndTime = now / 1000 + 30 * 24 * 3600,
        }.ToJson();
        // Comparing the whole text afterwards also catches a changed version count, not just a
        // moved deadline.
        Prefs.SetString(SaveManager.key, stored);

        Assert.Equal(10002, SaveManager.currentLevel);
        Assert.DoesNotContain(_scope.Log.Lines, l => l.Text.Contains("is not sound", StringComparison.Ordinal));
        Assert.Equal(stored, Prefs.GetString(SaveManager.key));
    }

    [Theory]
    [InlineData(10002)]
    [InlineData(10003)]
    [InlineData(10004)]
    public void ALevelTheTableHolds_OrTheOnePastTheLast_StaysAsItIs(int level)
    {
        // 10004 is the highest id plus one and must survive loading.
        var stored = new SaveData { currentLevel = level, coins = 7, energy = 2, infinitiEnergyEndTime = _scope.NowSeconds + 3600 }.ToJson();
        Prefs.SetString(SaveManager.key, stored);

        Assert.Equal(level, SaveManager.currentLevel);
        Assert.DoesNotContain(_scope.Log.Lines, l => l.Text.Contains("is not sound", StringComparison.Ordinal));
        Assert.Equal(stored, Prefs.GetString(SaveManager.key));
    }
}
