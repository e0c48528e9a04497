using System.Numerics;
using Moxaro.Engine.Rendering;
using Moxaro.Engine.Tween;

namespace Moxaro.Engine.Ui;

/// <summary>Tweens of UI properties: colour and alpha of graphics, group fades, anchored positions, fill amounts and slider values.</summary>
public static class UiTweens
{
    /// <summary>Tweens a graphic's colour.</summary>
    public static ValueTweener<Color> DoColor(this Graphic g, Color end, float duration) =>
        Tweens.To(() => g.color, c => g.color = c, end, duration).SetTarget(g);

    /// <summary>Tweens a graphic's alpha, keeping its colour.</summary>
    public static ValueTweener<float> DoFade(this Graphic g, float end, float duration) =>
        Tweens.To(() => g.color.A, a => g.color = g.color.WithAlpha(a), end, duration).SetTarget(g);

    /// <summary>Tweens a transparency group's alpha.</summary>
    public static ValueTweener<float> DoFade(this CanvasGroup group, float end, float duration) =>
        Tweens.To(() => group.alpha, a => group.alpha = a, end, duration).SetTarget(group);

    /// <summary>Tweens the anchored position.</summary>
    public static ValueTweener<Vector2> DoAnchorPos(this RectTransform rt, Vector2 end, float duration) =>
        Tweens.To(() => rt.anchoredPosition, p => rt.anchoredPosition = p, end, duration).SetTarget(rt);

    /// <summary>Tweens the anchored position's x only.</summary>
    public static ValueTweener<float> DoAnchorPosX(this RectTransform rt, float end, float duration) =>
        Tweens.To(() => rt.anchoredPosition.X, x => rt.anchoredPosition = rt.anchoredPosition with { X = x }, end, duration).SetTarget(rt);

    /// <summary>Tweens the anchored position's y only.</summary>
    public static ValueTweener<float> DoAnchorPosY(this RectTransform rt, float end, float duration) =>
        Tweens.To(() => rt.anchoredPosition.Y, y => rt.anchoredPosition = rt.anchoredPosition with { Y = y }, end, duration).SetTarget(rt);

    /// <summary>Tweens a filled image's fill amount.</summary>
    public static ValueTweener<float> DoFillAmount(this Image image, float end, float duration) =>
        Tweens.To(() => image.fillAmount, f => image.fillAmount = f, end, duration).SetTarget(image);

    /// <summary>Tweens a slider's value (its change event fires as it moves).</summary>
    public static ValueTweener<float> DoValue(this Slider slider, float end, float duration) =>
        Tweens.To(() => slider.value, v => slider.value = v, end, duration).SetTarget(slider);
}
