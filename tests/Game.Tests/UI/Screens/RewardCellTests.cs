/*
 * Checks RewardWindow.CellText against rows of the shipped config: item 30005 shows its amount as
 * hours, the others as a count after an x.
 */
using Moxaro.Game.Foundation;
using Moxaro.Game.Tests.Data;
using Moxaro.Game.UI;

namespace Moxaro.Game.Tests.UI.Screens;

public sealed class RewardCellTests
{
    [Theory]
    [InlineData(30002, 50, "x50")]
    [InlineData(30003, 1, "x1")]
    [InlineData(30005, 2, "2h")]
    [InlineData(30005, 1, "1h")]
    public void CellText_ShowsHoursForUnlimitedEnergy_AndACountOtherwise(int item, int amount, string expected)
    {
        // The config tables are static, so they are cleared before loading and again in the
        // finally block, even when an assertion fails.
        GameConfigManager.ResetForTests();
        try
        {
            Assert.True(GameConfigManager.Initialize(ShippedContent.ConfigText));
            var row = GameConfigManager.Find<GameItemsConfig>(r => r.id == item)!;
            Assert.Equal(expected, RewardWindow.CellText(row, amount));
        }
        finally
        {
            GameConfigManager.ResetForTests();
        }
    }
}
