namespace Moxaro.Engine.Ui;

/// <summary>The weight of a text.</summary>
public enum FontStyle
{
    /// <summary>Regular.</summary>
    Normal,
    /// <summary>Bold.</summary>
    Bold,
}
