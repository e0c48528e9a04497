using System.Numerics;

namespace Moxaro.Game.Play;

/// <summary>Hides its object once it comes within about 1.4 units of another object, or when there is none.</summary>
public sealed class DistanceWatcher : Component
{
    /// <summary>The object watched.</summary>
    public Node? reference;

    /// <inheritdoc />
    protected override void Update()
    {
        if (!reference.Exists() || Vector3.DistanceSquared(reference!.Position, Node.Position) < 2f) Node.SetActive(false);
    }
}
