using Moxaro.Engine.Ui;
using Moxaro.Game.Play;

namespace Moxaro.Game.UI;

/// <summary>The screen after a lost level: home, or the same level again.</summary>
public sealed class LoseWindow : Window
{
    /// <inheritdoc />
    protected override string? animationNodeName => "Root";

    /// <inheritdoc />
    protected override void OnInitialize()
    {
        this.GetComponent<Button>("Root/Btn_Home").AddCloseListener(() => GameManager.ReturnToStart(null, false));
        this.GetComponent<Button>("Root/Btn_Restart").AddCloseListener(() => GameManager.RestartLevel(null, true));
    }
}
