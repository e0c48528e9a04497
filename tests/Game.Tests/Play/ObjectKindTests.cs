using System.Numerics;
using Moxaro.Game.Play;

namespace Moxaro.Game.Tests.Play;

/// <summary>The shipped object kinds as a player meets them: a die reads as a die whichever face it shows.</summary>
public sealed class ObjectKindTests
{
    [Fact]
    public void The_die_carries_pips_on_all_six_faces_opposite_ones_adding_up_to_seven()
    {
        var die = ObjectTemplates.kinds["dice"];
        var body = die.parts[0];
        var half = body.scale.X * 0.5f;
        var counts = new Dictionary<Vector3, int>();
        foreach (var part in die.parts.Skip(1))
        {
            // A pip sits on the face whose axis its position reaches out to.
            var p = part.place;
            var axis = Math.Abs(p.X) >= half * 0.95f ? new Vector3(MathF.Sign(p.X), 0, 0)
                : Math.Abs(p.Y) >= half * 0.95f ? new Vector3(0, MathF.Sign(p.Y), 0)
                : Math.Abs(p.Z) >= half * 0.95f ? new Vector3(0, 0, MathF.Sign(p.Z)) : Vector3.Zero;
            Assert.NotEqual(Vector3.Zero, axis);
            counts[axis] = counts.GetValueOrDefault(axis) + 1;
        }
        Assert.Equal(6, counts.Count);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, counts.Values.Order());
        foreach (var (axis, n) in counts) Assert.Equal(7, n + counts[-axis]);
    }
}
