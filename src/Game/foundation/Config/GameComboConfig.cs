namespace Moxaro.Game.Foundation;

/// <summary>One row of the "combo" table; the row count caps the combo number.</summary>
public sealed class GameComboConfig
{
    /// <summary>Combo window in milliseconds.</summary>
    public int duration;
}
