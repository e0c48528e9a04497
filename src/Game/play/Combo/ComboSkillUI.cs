using Moxaro.Engine.Ui;

namespace Moxaro.Game.Play;

/// <summary>The home screen's combo-skill list: one row per skill, built from the row template on first use.</summary>
public sealed class ComboSkillUI : Component
{
    /// <summary>The list's content, parent of the rows.</summary>
    public RectTransform? m_Content;

    /// <summary>The rows, in skill order.</summary>
    public readonly List<ComboSkillItem> Items = new();

    /// <summary>The skills shown.</summary>
    public readonly List<ComboSkillModel> Configs = new();

    /// <summary>The hidden row template "Combo1".</summary>
    public Node? Temp;

    /// <summary>Builds the rows when none are shown yet, then refreshes every skill and row.</summary>
    public void Refresh()
    {
        var manager = ComboSkillManager.Instance;
        if (Configs.Count == 0) Build(manager.GetConfigs());
        foreach (var model in Configs) model.Refresh();
        foreach (var item in Items) item.Refresh();
    }

    private void Build(List<ComboSkillModel> models)
    {
        Configs.AddRange(models);
        var content = Node.Find("ScrollRect/Viewport/Content");
        m_Content = content?.rectTransform();
        Temp = content?.Find("Combo1");
        Temp.SafeActive(false);
        foreach (var item in Items)
        {
            if (item.Exists()) SceneManager.Destroy(item.Node);
        }
        Items.Clear();
        if (content == null || Temp == null) return;
        for (var i = 0; i < Configs.Count; i++)
        {
            var row = SceneManager.Instantiate(Temp);
            row.SetParent(content, worldPositionStays: false);
            row.Name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var item = row.GetOrAddComponent<ComboSkillItem>();
            item.Init(Configs[i]);
            row.SetActive(true);
            Items.Add(item);
        }
    }
}
