using Moxaro.Engine.Ui;

namespace Moxaro.Game.UI;

/// <summary>A shop row with one reward; its sold-out countdown ticks every frame.</summary>
public sealed class ShopItemSingle : ShopItemBase
{
    private RectTransform? m_rewardNode;

    /// <inheritdoc />
    protected override void OnInitialize()
    {
        m_rewardNode = Node.Find("0")?.rectTransform();
        m_btnBuy = Node.Find("BtnBuy")?.GetComponent<Button>();
    }

    /// <inheritdoc />
    protected override void OnRefresh()
    {
        var (item, count) = (0, 0);
        foreach (var pair in m_rewards)
        {
            (item, count) = (pair.Key, pair.Value);
            break;
        }
        SetSingleReward(m_rewardNode, item, count);
    }
}
