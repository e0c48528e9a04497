namespace Moxaro.Game.Play;

/// <summary>Builds the root's "Effects" node: the star flight that answers the level screen's pair hook and the coin flight that answers
/// the home screen's coin hook, both living as long as the root.</summary>
public static class PlayEffects
{
    /// <summary>Name of the node holding the star flight.</summary>
    public const string starName = "FlyStar";

    /// <summary>Name of the node holding the coin flight.</summary>
    public const string coinName = "FlyCoin";

    /// <summary>Fills the "Effects" node with a <see cref="FlyStarAnimation"/> and a <see cref="FlyCoinAnimation"/>, each on a child of its own.</summary>
    public static void Build(Node effects)
    {
        Child(effects, starName).AddComponent<FlyStarAnimation>();
        Child(effects, coinName).AddComponent<FlyCoinAnimation>();
    }

    private static Node Child(Node parent, string name)
    {
        var n = SceneManager.CreateTemplate(name);
        n.SetParent(parent, worldPositionStays: false);
        return n;
    }
}
