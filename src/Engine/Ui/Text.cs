namespace Moxaro.Engine.Ui;

/// <summary>A plain text label: markup is shown as written.</summary>
public sealed class Text : TextGraphic
{
}
