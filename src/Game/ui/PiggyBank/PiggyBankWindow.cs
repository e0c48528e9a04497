namespace Moxaro.Game.UI;

/// <summary>The piggy bank after a won level: adds the level's coins to the bank and runs the opener's callback when it closes.</summary>
public sealed class PiggyBankWindow : Window
{
    /// <summary>Run when the window closes.</summary>
    public Action? mClose;

    /// <inheritdoc />
    protected override void OnInitialize()
    {
        m_autoFit = true;
        m_noAnimation = true;
        Node.AddButtonCloseListener(CloseDestroy, "Root/TopGroup/BtnClose");
    }

    /// <summary>Stores the close callback and adds the level's coins to the bank.</summary>
    public void Refresh(int addCoins, Action? onClose)
    {
        mClose = onClose;
        var bank = Node.Find("Root/Bank");
        bank?.GetOrAddComponent<PiggyNode>().Refresh(addCoins);
    }

    /// <inheritdoc />
    protected override void OnClose(bool animation) => mClose?.Invoke();
}
