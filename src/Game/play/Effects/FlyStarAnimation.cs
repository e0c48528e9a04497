using System.Numerics;

namespace Moxaro.Game.Play;

/// <summary>Answers the level screen's accepted-pair hook with a star flight of one star per combo step.</summary>
public sealed class FlyStarAnimation : FlyAnimation
{
    /// <inheritdoc />
    protected override void Awake()
    {
        m_type = Util.FlyType.Star;
        UIProxy.onMainWindowMatch -= OnMainWindowMatch;
        UIProxy.onMainWindowMatch += OnMainWindowMatch;
    }

    /// <inheritdoc />
    protected override void OnDestroy() => UIProxy.onMainWindowMatch -= OnMainWindowMatch;

    /// <summary>Flies the combo's stars from <paramref name="from"/> to <paramref name="target"/>.</summary>
    public void OnMainWindowMatch(Vector2 from, Node target, Action<bool> callback) => OnPlay(GameManager.nextCombo - 1, from, target, callback);
}
