using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Ui;

/// <summary>A transparency group: its alpha multiplies every graphic below it, and it can stop touches and interaction there.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Opacity of everything below, 0..1.</summary>
    public float alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
    }

    /// <summary>When false, controls below do not react.</summary>
    public bool interactable = true;

    /// <summary>When false, graphics below are not touch targets.</summary>
    public bool blocksRaycasts = true;

    /// <summary>When true, groups above this one do not apply below it.</summary>
    public bool ignoreParentGroups;
}
