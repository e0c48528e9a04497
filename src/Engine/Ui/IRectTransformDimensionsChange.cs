namespace Moxaro.Engine.Ui;

/// <summary>Implemented by components that want to hear when the size of their node's rect changes.</summary>
public interface IRectTransformDimensionsChange
{
    /// <summary>Called once in the UI pass of the frame in which the rect's size changed.</summary>
    void OnRectTransformDimensionsChange();
}
