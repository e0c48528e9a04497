namespace Moxaro.Game.Play;

/// <summary>The match tray ("Scene/Match"): ties the trigger volume "Collider" to the slot marks "LeftLid", "RightLid" and the "Center".</summary>
public sealed class MatchNode : AutoInitialize
{
    /// <inheritdoc />
    protected override void OnInitialize()
    {
        var left = Node.Find("LeftLid");
        var right = Node.Find("RightLid");
        var center = Node.Find("Center");
        var collider = Node.Find("Collider");
        if (collider == null)
        {
            Logger.Error("Match node has no <color=#ffff00>Collider</color>, the tray cannot be converted.");
            return;
        }
        collider.GetComponentDefault<PairMatchEntity>()!.Set(left, right, center);
        collider.GetOrAddComponent<ConvertToEntity>();
    }
}
