namespace Moxaro.Game.Foundation;

/// <summary>One row of the "comboskill" table: a bonus that fires when a combo chain reaches its condition.</summary>
public sealed class GameComboSkillConfig
{
    /// <summary>Skill id.</summary>
    public int ComboLevel;

    /// <summary>Combo number at which the skill fires.</summary>
    public int condition;

    /// <summary>Skill kind, informational only.</summary>
    public int SkillTyp;

    /// <summary>Automatic pairs granted when the skill fires.</summary>
    public int parameter;

    /// <summary>Unlock rule: empty, "1,levelId" or "2,coinPrice".</summary>
    public string? unlock;

    /// <summary>Milliseconds added to the combo window.</summary>
    public int addcombotime;

    /// <summary>Text shown once the skill is unlocked.</summary>
    public string? skilltip;

    /// <summary>Name of the effect the level screen plays when the skill fires.</summary>
    public string? comboeffect;
}
