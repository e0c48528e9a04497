namespace Moxaro.Game.Play;

/// <summary>The registry of combo skills: one model per "comboskill" row and the saved unlocked set.</summary>
public sealed class ComboSkillManager : ManagerGame<ComboSkillManager>
{
    private readonly List<ComboSkillModel> m_models = new();
    private bool m_init;

    /// <summary>One model per "comboskill" row, in table order.</summary>
    public List<ComboSkillModel> Models
    {
        get
        {
            Init();
            return m_models;
        }
    }

    /// <summary>True once the models are built for the loaded tables.</summary>
    public bool init => m_init;

    /// <summary>Builds one model per row, each refreshed; once until the configuration is reloaded.</summary>
    public void Init()
    {
        if (m_init) return;
        m_init = true;
        m_models.Clear();
        var rows = GameConfigManager.tablesOrNull?.comboskill;
        if (rows == null) return;
        foreach (var row in rows)
        {
            var model = new ComboSkillModel(row);
            m_models.Add(model);
            model.Refresh();
        }
    }

    /// <summary>Every model, in table order.</summary>
    public List<ComboSkillModel> GetConfigs() => Models;

    /// <summary>The first model with that skill id, or none.</summary>
    public ComboSkillModel? GetConfig(int id) => Models.Find(m => m.id == id);

    /// <summary>Refreshes every model; a reached level unlocks its skill here.</summary>
    public void Refresh()
    {
        foreach (var model in Models) model.Refresh();
    }

    /// <summary>Buys that skill; false when no model has the id or it cannot be bought.</summary>
    public bool TryUnlock(int id) => GetConfig(id)?.TryUnlock(null) ?? false;

    /// <summary>True when the saved list holds the skill id.</summary>
    public bool IsUnlock(int id)
    {
        Init();
        return LoadSaved().Contains(id);
    }

    /// <summary>True when some row with that combo condition is in the saved list.</summary>
    public bool IsUnlockByCombo(int combo)
    {
        Init();
        var ids = LoadSaved();
        if (ids.Count == 0) return false;
        foreach (var model in m_models)
        {
            if (model.Config.condition == combo && ids.Contains(model.Config.ComboLevel)) return true;
        }
        return false;
    }

    /// <summary>The first model whose row has that combo condition, or none.</summary>
    public ComboSkillModel? GetConfigByCombo(int combo) => Models.Find(m => m.Config.condition == combo);

    /// <summary>The saved unlocked skill ids.</summary>
    internal static List<int> LoadSaved() => Util.ParseList<int>(SaveManager.comboSkills);

    /// <summary>Stores the unlocked skill ids joined by ','.</summary>
    internal static void StoreSaved(List<int> ids) => SaveManager.comboSkills = ids.ToParseString();

    /// <inheritdoc />
    protected override void InitImmediately()
    {
        ConfigProxy.onConfigReload -= OnConfigReload;
        ConfigProxy.onConfigReload += OnConfigReload;
    }

    /// <inheritdoc />
    protected override void OnDestroy() => ConfigProxy.onConfigReload -= OnConfigReload;

    // The models point at the rows of the old tables; they are rebuilt on next use.
    private void OnConfigReload() => m_init = false;
}
