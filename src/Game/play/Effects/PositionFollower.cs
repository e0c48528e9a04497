namespace Moxaro.Game.Play;

/// <summary>Keeps its object at another object's world position.</summary>
public sealed class PositionFollower : Component
{
    /// <summary>The object followed.</summary>
    public Node? reference;

    /// <inheritdoc />
    protected override void Update()
    {
        if (reference.Exists()) Node.Position = reference!.Position;
    }
}
