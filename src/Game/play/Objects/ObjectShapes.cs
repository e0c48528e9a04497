using System.Numerics;
using Moxaro.Engine.Physics;
using Moxaro.Engine.Rendering;

namespace Moxaro.Game.Play;

/// <summary>Short builders for the object tables: parts by mesh, colours by name, and the two collider shapes.</summary>
internal static class ObjectShapes
{
    public static Quaternion Euler(Vector3 degrees) => degrees == Vector3.Zero ? Quaternion.Identity : MathUtil.FromEuler(degrees);

    public static Color Hex(uint rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    public static ObjectPart Part(PrimitiveMesh mesh, uint color, Vector3 position, Vector3 scale, Vector3 euler = default, float gloss = 0.35f) =>
        new(mesh, Hex(color), position, scale, euler, gloss);

    public static ObjectPart Sphere(uint color, Vector3 position, Vector3 scale, Vector3 euler = default, float gloss = 0.45f) =>
        Part(PrimitiveMesh.Sphere, color, position, scale, euler, gloss);

    public static ObjectPart Ball(uint color, Vector3 position, float diameter, float gloss = 0.45f) =>
        Part(PrimitiveMesh.Sphere, color, position, new Vector3(diameter), default, gloss);

    public static ObjectPart Cube(uint color, Vector3 position, Vector3 scale, Vector3 euler = default, float gloss = 0.3f) =>
        Part(PrimitiveMesh.Cube, color, position, scale, euler, gloss);

    public static ObjectPart Cylinder(uint color, Vector3 position, float diameter, float height, Vector3 euler = default, float gloss = 0.35f) =>
        Part(PrimitiveMesh.Cylinder, color, position, new Vector3(diameter, height, diameter), euler, gloss);

    public static ObjectPart Cone(uint color, Vector3 position, float diameter, float height, Vector3 euler = default, float gloss = 0.35f) =>
        Part(PrimitiveMesh.Cone, color, position, new Vector3(diameter, height, diameter), euler, gloss);

    /// <summary>A torus lying in the x-z plane before <paramref name="euler"/>: the scale's y is the tube's thickness along the ring's axis.</summary>
    /// <remarks>The mesh itself stands in the x-y plane; the part carries the quarter turn that lays it down, with the scale's axes to match.</remarks>
    public static ObjectPart Torus(uint color, Vector3 position, Vector3 scale, Vector3 euler = default, float gloss = 0.45f) =>
        new(PrimitiveMesh.Torus, Hex(color), position, new Vector3(scale.X, scale.Z, scale.Y), euler, gloss, LayDown: true);

    public static ObjectPart Dome(uint color, Vector3 position, Vector3 scale, Vector3 euler = default, float gloss = 0.4f) =>
        Part(PrimitiveMesh.Hemisphere, color, position, scale, euler, gloss);

    public static ObjectPart Knot(uint color, Vector3 position, Vector3 scale, Vector3 euler = default, float gloss = 0.5f) =>
        Part(PrimitiveMesh.Knot, color, position, scale, euler, gloss);

    public static ObjectKind Box(string name, Vector3 size, params ObjectPart[] parts) => new(name, ColliderShape.Box, size, parts);

    public static ObjectKind Round(string name, float radius, float height, params ObjectPart[] parts) =>
        new(name, ColliderShape.Cylinder, new Vector3(radius, height, 0f), parts);

    public static Vector3 V(float x, float y, float z) => new(x, y, z);
}
