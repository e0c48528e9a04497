namespace Moxaro.Game.UI;

/// <summary>A second instance of the numbered dialogs (asset PopMsgUI) that stands over an open <see cref="PopWindow"/>, for messages.</summary>
public sealed class PopMsgWindow : PopDialog<PopMsgWindow>
{
    /// <inheritdoc />
    protected override bool bindsAdMark => false;

    /// <inheritdoc />
    protected override string? animationNodeName => "Root/Content";
}
