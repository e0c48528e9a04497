namespace Moxaro.Game.Play;

/// <summary>One combo skill: its row, whether it is unlocked and, while locked, its parsed unlock rule.</summary>
public sealed class ComboSkillModel
{
    /// <summary>Rule kind: unlocked once the saved current level reaches the rule's level id.</summary>
    public const int unlockByLevel = 1;

    /// <summary>Rule kind: bought with the rule's price in coins.</summary>
    public const int unlockByCoins = 2;

    /// <summary>Makes the model of a "comboskill" row.</summary>
    public ComboSkillModel(GameComboSkillConfig config)
    {
        Config = config;
        id = config.ComboLevel;
    }

    /// <summary>The skill id, the row's <c>ComboLevel</c>.</summary>
    public int id { get; private set; }

    /// <summary>The skill's row.</summary>
    public GameComboSkillConfig Config { get; }

    /// <summary>True once the skill is in the saved list.</summary>
    public bool Unlock { get; private set; }

    /// <summary>The parsed unlock rule, kept only while the skill is locked.</summary>
    public List<int>? Type { get; private set; }

    /// <summary>Re-evaluates the unlock state; an empty rule or a reached level unlocks the skill and saves it.</summary>
    public void Refresh()
    {
        id = Config.ComboLevel;
        var saved = ComboSkillManager.LoadSaved();
        if (saved.Contains(id))
        {
            Unlock = true;
            Type = null;
            return;
        }
        Type = Util.ParseList<int>(Config.unlock);
        if (Type.Count > 0 && Type[0] != unlockByLevel) return;
        if (Type.Count > 0)
        {
            if (Type.Count < 2)
            {
                Logger.Error("Combo skill [{0}] unlock rule [{1}] has no level.", id, Config.unlock);
                return;
            }
            if (SaveManager.currentLevel < Type[1]) return;
        }
        Unlock = true;
        Type = null;
        saved.Add(id);
        ComboSkillManager.StoreSaved(saved);
    }

    /// <summary>Buys a coin-priced skill; true when the coins cover the price now (too few open the shop and the callback never runs).</summary>
    public bool TryUnlock(Action? callback)
    {
        var rule = Util.ParseList<int>(Config.unlock);
        var saved = ComboSkillManager.LoadSaved();
        if (rule.Count == 0 || rule[0] != unlockByCoins || saved.Contains(id)) return false;
        if (rule.Count < 2)
        {
            Logger.Error("Combo skill [{0}] unlock rule [{1}] has no price.", id, Config.unlock);
            return false;
        }
        var price = rule[1];
        var covered = SaveManager.coins >= price;
        if (!SaveManager.TryCostCoins(price, ItemProxy.ItemChangeReason.Use))
        {
            GameManager.shell.OpenShop();
            return covered;
        }
        Unlock = true;
        saved.Add(id);
        ComboSkillManager.StoreSaved(saved);
        Refresh();
        callback?.Invoke();
        return covered;
    }
}
