using System.Numerics;

namespace Moxaro.Game.Play;

/// <summary>Answers the home screen's coin hook: a flight of a few coin icons that hand out the added amount between them.</summary>
public sealed class FlyCoinAnimation : FlyAnimation
{
    /// <summary>Coins per icon.</summary>
    public int step = 100;

    /// <summary>Most icons.</summary>
    public int maxCount = 10;

    /// <summary>Coins still to hand out.</summary>
    public int m_totalAdded;

    /// <inheritdoc />
    protected override void Awake()
    {
        m_type = Util.FlyType.Coin;
        UIProxy.onStartWindowFlyCoin -= OnStartWindowFlyCoin;
        UIProxy.onStartWindowFlyCoin += OnStartWindowFlyCoin;
    }

    /// <inheritdoc />
    protected override void OnDestroy() => UIProxy.onStartWindowFlyCoin -= OnStartWindowFlyCoin;

    /// <summary>Flies coins for <paramref name="totalAdded"/>; the amounts handed to <paramref name="callback"/> always add up to it.</summary>
    public void OnStartWindowFlyCoin(int totalAdded, Vector2 from, Node target, Action<int, bool> callback)
    {
        m_totalAdded = totalAdded;
        var s = step == 0 ? 1 : step;
        if (Math.Sign(s) != Math.Sign(totalAdded) && totalAdded != 0) s = -s;
        if (count <= 0) count = 1;
        if (maxCount < count) maxCount = count;
        var icons = Math.Clamp((int)MathF.Ceiling(totalAdded / (float)s), count, maxCount);
        var per = Math.Abs(totalAdded) > icons ? totalAdded / icons : totalAdded;
        OnPlay(icons, from, target, last =>
        {
            var smaller = per >= 0 ? m_totalAdded < per : m_totalAdded > per;
            var amount = last || smaller ? m_totalAdded : per;
            m_totalAdded -= amount;
            callback?.Invoke(amount, last);
        });
    }
}
