using System.Numerics;
using Moxaro.Engine.Rendering;

namespace Moxaro.Game.Play;

/// <summary>One primitive of an object's drawing: the mesh, its colour and gloss, and its place, size and turn (Euler degrees) in the object.</summary>
/// <param name="LayDown">Turns the mesh a quarter round about x before <paramref name="euler"/>, so a standing torus lies flat.</param>
public readonly record struct ObjectPart(PrimitiveMesh mesh, Color color, Vector3 position, Vector3 scale, Vector3 euler = default, float gloss = 0.35f, bool LayDown = false)
{
    /// <summary>The part's rotation in the object.</summary>
    public Quaternion rotation
    {
        get
        {
            var turn = ObjectShapes.Euler(euler);
            return LayDown ? Quaternion.Normalize(turn * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)) : turn;
        }
    }
}
