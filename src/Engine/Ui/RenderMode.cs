namespace Moxaro.Engine.Ui;

/// <summary>How a root canvas is placed.</summary>
public enum RenderMode
{
    /// <summary>World units are screen pixels; no camera.</summary>
    ScreenSpaceOverlay,
    /// <summary>The canvas fills the view of its camera at a plane distance, so world corners map to pixels through that camera.</summary>
    ScreenSpaceCamera,
}
