using Moxaro.Engine.Ecs;

namespace Moxaro.Game.Play;

/// <summary>Authoring of the match tray, on its trigger volume "Collider": the nodes that mark the two slots and the centre.</summary>
public sealed class PairMatchEntity : EntityAuthoring
{
    /// <summary>Marks the left slot.</summary>
    public Node? left;

    /// <summary>Marks the right slot.</summary>
    public Node? right;

    /// <summary>Marks the centre.</summary>
    public Node? center;

    /// <summary>Assigns the three marks.</summary>
    public void Set(Node? left, Node? right, Node? center)
    {
        this.left = left;
        this.right = right;
        this.center = center;
    }

    /// <inheritdoc />
    public override void Convert(Entity entity, EntityManager manager) => manager.AddComponent(entity, new PairMatchComponent
    {
        leftPoint = left.Exists() ? left!.Position : default,
        rightPoint = right.Exists() ? right!.Position : default,
        centerPoint = center.Exists() ? center!.Position : default,
    });
}
