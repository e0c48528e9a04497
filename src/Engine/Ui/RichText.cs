namespace Moxaro.Engine.Ui;

/// <summary>A rich text label: &lt;b&gt; and &lt;color=#RRGGBB&gt; markup styles the text; a malformed tag is shown as written.</summary>
public sealed class RichText : TextGraphic
{
    /// <summary>A rich text label with markup on.</summary>
    public RichText() => supportRichText = true;
}
