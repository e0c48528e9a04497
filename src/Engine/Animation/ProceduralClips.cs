using System.Numerics;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Tween;
using Moxaro.Engine.Ui;

namespace Moxaro.Engine.Animation;

/// <summary>Named clips made in code: the shared window pop-in and pop-out, the gift box opening, and any registered extra.</summary>
/// <remarks>A name ending in "_appear" or "_disappear" gets the shared pop-in or pop-out, so "Common_appear" and
/// "&lt;AssetName&gt;_appear" both resolve; other names must be registered.</remarks>
public static class ProceduralClips
{
    private static readonly Dictionary<string, Func<string, AnimationClip>> s_custom = new(StringComparer.Ordinal);

    /// <summary>Length of the pop-in, in seconds.</summary>
    public const float AppearLength = 0.3f;

    /// <summary>Length of the pop-out, in seconds.</summary>
    public const float DisappearLength = 0.2f;

    /// <summary>Registers a clip maker under a name.</summary>
    public static void Register(string name, Func<string, AnimationClip> factory) => s_custom[name] = factory;

    /// <summary>The clip of that name, or null when none is known.</summary>
    public static AnimationClip? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (s_custom.TryGetValue(name, out var f)) return f(name);
        if (name == "Common_Gift_appear") return Gift(name);
        if (name.EndsWith("_disappear", StringComparison.Ordinal)) return Disappear(name);
        if (name.EndsWith("_appear", StringComparison.Ordinal)) return Appear(name);
        return null;
    }

    /// <summary>A controller with a state for every name that has a clip.</summary>
    public static AnimatorController CreateController(string controllerName, params string[] stateNames)
    {
        var c = new AnimatorController(controllerName);
        foreach (var n in stateNames)
        {
            var clip = Find(n);
            if (clip != null) c.AddState(clip);
        }
        return c;
    }

    /// <summary>The shared pop-up controller: "Common_appear" and "Common_disappear".</summary>
    public static AnimatorController CommonPopup() => CreateController("Common_Popup", "Common_appear", "Common_disappear");

    private static void SetAlpha(Node node, float alpha) => (node.GetComponent<CanvasGroup>() ?? node.AddComponent<CanvasGroup>()).alpha = alpha;

    private static AnimationClip Appear(string name) => new(name, AppearLength, static (node, t) =>
    {
        // Grow past full size and settle back, fading in over the first half.
        var s = t < 0.22f
            ? MathUtil.Lerp(0.72f, 1.06f, Easing.Evaluate(Ease.OutQuad, t / 0.22f))
            : MathUtil.Lerp(1.06f, 1f, Easing.Evaluate(Ease.InOutSine, (t - 0.22f) / (AppearLength - 0.22f)));
        node.LocalScale = new Vector3(s, s, 1);
        SetAlpha(node, Math.Clamp(t / 0.15f, 0f, 1f));
    });

    private static AnimationClip Disappear(string name) => new(name, DisappearLength, static (node, t) =>
    {
        var k = Easing.Evaluate(Ease.InQuad, t / DisappearLength);
        var s = MathUtil.Lerp(1f, 0.82f, k);
        node.LocalScale = new Vector3(s, s, 1);
        SetAlpha(node, 1f - k);
    });

    private static AnimationClip Gift(string name) => new(name, 0.6f, static (node, t) =>
    {
        // A shake that grows, then a pop.
        var shake = t < 0.42f ? MathF.Sin(t * 60f) * 12f * (t / 0.42f) : 0f;
        node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, shake * MathF.PI / 180f);
        var s = t < 0.42f ? 1f : 1f + 0.25f * MathF.Sin((t - 0.42f) / 0.18f * MathF.PI);
        node.LocalScale = new Vector3(s, s, 1);
    });
}
