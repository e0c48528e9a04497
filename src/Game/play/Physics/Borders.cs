namespace Moxaro.Game.Play;

/// <summary>The play area's walls and floor ("Scene/Borders"): marks each child as the floor or a wall, to be converted when the scene activates.</summary>
public sealed class Borders : AutoInitialize
{
    /// <summary>Name of the floor child.</summary>
    public const string groundName = "Ground";

    /// <inheritdoc />
    protected override void OnInitialize()
    {
        var children = Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.Name == groundName) child.GetComponentDefault<GroundEntity>();
            else child.GetComponentDefault<BorderEntity>();
            child.GetOrAddComponent<ConvertToEntity>();
        }
    }
}
