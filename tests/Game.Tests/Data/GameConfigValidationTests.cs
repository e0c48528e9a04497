/*
 * Checks the rules a level row must meet before GameConfigManager.Initialize accepts a text. Each
 * refusal starts from a good text, so it also shows that the good tables survive and that the log
 * names the place of the fault. The static tables are reset around each test.
 */
using Moxaro.Engine.Diagnostics;
using Moxaro.Game.Foundation;
using Moxaro.Game.Tests.Foundation;

namespace Moxaro.Game.Tests.Data;

public sealed class GameConfigValidationTests : IDisposable
{
    private const string Good = """{"level":[{"id":10001,"count":4,"objects":[101],"time":0}],"objects":[{"id":101,"name":"apple"}]}""";

    private readonly LogCapture _log = new();

    public GameConfigValidationTests() => GameConfigManager.ResetForTests();

    public void Dispose()
    {
        GameConfigManager.ResetForTests();
        _log.Dispose();
    }

    /// <summary>
    /// The scale 1e39 is beyond the range of a float, about 3.4e38, and object 999 has no row in
    /// the objects table.
    /// </summary>
    [Theory]
    [InlineData("\"objectScale\":0", "objectScale")]
    [InlineData("\"objectScale\":-1", "objectScale")]
    [InlineData("\"objectScale\":1e39", "objectScale")]
    [InlineData("\"count\":0", "count")]
    [InlineData("\"count\":-2", "count")]
    [InlineData("\"time\":-1", "time")]
    [InlineData("\"objects\":[101,999]", "objects")]
    public void A_level_row_that_cannot_be_played_refuses_the_text_naming_table_row_and_field(string field, string name)
    {
        Assert.True(GameConfigManager.Initialize(Good));
        // The field is appended to the second row, where count, time or objects then occurs twice
        // and the later value has to win. Row numbers in the message start at 0, hence row 1.
        var text = """{"level":[{"id":10001,"count":4,"objects":[101],"time":0},{"id":10002,"count":4,"objects":[101],"time":0,""" + field + """}],"objects":[{"id":101,"name":"apple"}]}""";

        Assert.False(GameConfigManager.Initialize(text));

        // One level means the good text is still installed, since the refused one has two.
        Assert.Single(GameConfigManager.instance.level);
        Assert.Contains(_log.Lines, l => l.Text.Contains("Table \"level\", row 1 (id 10002), field \"" + name + "\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_scale_still_means_one_and_a_level_without_a_clock_is_fine()
    {
        Assert.True(GameConfigManager.Initialize(Good));
        // A scale left out is stored as 0 and accepted, although a written 0 is refused, so the
        // check must tell absent from zero.
        Assert.Equal(0f, GameConfigManager.instance.level[0].objectScale);
    }
}
