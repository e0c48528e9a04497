namespace Moxaro.Game.Play;

/// <summary>Tag of the floor body.</summary>
public struct GroundComponent
{
}
