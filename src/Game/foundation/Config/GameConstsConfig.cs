namespace Moxaro.Game.Foundation;

/// <summary>One row of the "consts" table: a tunable value read by integer id.</summary>
public sealed class GameConstsConfig
{
    /// <summary>Constant id.</summary>
    public int id;

    /// <summary>Value text.</summary>
    public string? value;
}
