using System.Numerics;
using Moxaro.Engine.Physics;

namespace Moxaro.Game.Play;

/// <summary>A kind of object as a template: its name (the one the objects table uses), its collider and the parts it is drawn with.</summary>
/// <param name="name">The template's name.</param>
/// <param name="shape">The collider: a box or a cylinder along local y.</param>
/// <param name="size">A box's full extents, or a cylinder's radius (x) and height (y).</param>
/// <param name="parts">The primitives, about the collider's centre.</param>
public sealed record ObjectKind(string name, ColliderShape shape, Vector3 size, ObjectPart[] parts);
