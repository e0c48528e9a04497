namespace Moxaro.Game.Foundation;

/// <summary>One row of the "AD" table: how an advertisement position plays.</summary>
public sealed class GameADConfig
{
    /// <summary>The position's number.</summary>
    public int id;

    /// <summary>0 rewarded, 1 interstitial, 2 banner.</summary>
    public int type;

    /// <summary>Non-zero switches the position off.</summary>
    public int disabled;

    /// <summary>Non-zero: a completed rewarded advertisement here also restarts the interstitial cool-down.</summary>
    public int notResetCD;
}
