using System.Numerics;
using Moxaro.Engine.Rendering;

namespace Moxaro.Game.Play;

/// <summary>One primitive of an object's drawing: the mesh, its colour and gloss, and its place, size and turn (Euler degrees) in the object.</summary>
/// <param name="LayDown">Turns the mesh a quarter round about x before <paramref name="euler"/>, so a standing torus lies flat.</param>
/// <param name="Turn">A further turn of the whole part about the object's centre, applied last.</param>
public readonly record struct ObjectPart(PrimitiveMesh mesh, Color color, Vector3 position, Vector3 scale, Vector3 euler = default, float gloss = 0.35f, bool LayDown = false, Quaternion Turn = default)
{
    /// <summary>The part turned about the object's centre.</summary>
    public ObjectPart Turned(Quaternion turn)
    {
        var total = Turn == default ? turn : Quaternion.Normalize(turn * Turn);
        return this with { Turn = total };
    }

    /// <summary>The part's position in the object, after the turn.</summary>
    public Vector3 place => Turn == default ? position : Vector3.Transform(position, Turn);

    /// <summary>The part's rotation in the object.</summary>
    public Quaternion rotation
    {
        get
        {
            var turn = ObjectShapes.Euler(euler);
            if (LayDown) turn = Quaternion.Normalize(turn * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
            return Turn == default ? turn : Quaternion.Normalize(Turn * turn);
        }
    }
}
