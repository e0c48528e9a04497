using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Ui;

/// <summary>Overrides the sizes a layout group sees for its node, or keeps the node out of the layout.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>When set, the parent's layout group skips this node.</summary>
    public bool ignoreLayout;

    /// <summary>Minimum width, or -1 for none.</summary>
    public float minWidth = -1;

    /// <summary>Minimum height, or -1 for none.</summary>
    public float minHeight = -1;

    /// <summary>Preferred width, or -1 for none.</summary>
    public float preferredWidth = -1;

    /// <summary>Preferred height, or -1 for none.</summary>
    public float preferredHeight = -1;

    /// <summary>Share of spare width, or -1 for none.</summary>
    public float flexibleWidth = -1;

    /// <summary>Share of spare height, or -1 for none.</summary>
    public float flexibleHeight = -1;
}
