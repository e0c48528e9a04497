namespace Moxaro.Engine.Ui;

/// <summary>Insets of a layout: left, right, top and bottom, in canvas units.</summary>
public struct RectOffset
{
    /// <summary>Left inset.</summary>
    public float left;

    /// <summary>Right inset.</summary>
    public float right;

    /// <summary>Top inset.</summary>
    public float top;

    /// <summary>Bottom inset.</summary>
    public float bottom;

    /// <summary>Insets from four values.</summary>
    public RectOffset(float left, float right, float top, float bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    /// <summary>Left plus right.</summary>
    public readonly float horizontal => left + right;

    /// <summary>Top plus bottom.</summary>
    public readonly float vertical => top + bottom;
}
