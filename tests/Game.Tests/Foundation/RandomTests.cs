/*
 * Pins the sequence of XorShiftRandom bit for bit, along with the float, point and rotation draws
 * built on it and the seeding from the clock. Several tests clone the generator, repeat the draws
 * by hand and compare the states afterwards, which fixes the number of draws as well as their
 * values.
 */
using System.Numerics;
using Moxaro.Game.Foundation;

namespace Moxaro.Game.Tests.Foundation;

public sealed class RandomTests
{
    [Fact]
    public void Seed_1_steps_once_to_270369_and_draws_from_the_state_before_stepping()
    {
        // The constructor already steps once. For seed 1, the left shift by 13 gives 8193, the
        // right shift by 17 adds nothing, and the left shift by 5 gives 262176 ^ 8193 = 270369.
        var random = new XorShiftRandom(1);

        Assert.Equal(270369u, random.State);
        // 528 is 270369 shifted right by 9, and 8388608 is 2 to the 23rd: the draw is the upper 23
        // bits of the state as a fraction.
        Assert.Equal(528f / 8388608f, random.NextFloat());
        Assert.Equal(Step(270369u), random.State);
        Assert.Equal(Step(270369u), random.NextUInt());
    }

    [Theory]
    [InlineData(0, 270369u)]
    [InlineData(999, 266172694u)]
    public void The_shared_generator_is_seeded_from_the_millisecond_of_the_local_clock_plus_one(int millisecond, uint expectedState)
    {
        // Millisecond 0 gives seed 1, hence the same 270369 as above. The added one matters,
        // because seed 0 is refused.
        using var clock = new ClockScope(new DateTimeOffset(2024, 6, 1, 12, 0, 0, millisecond, TimeSpan.Zero), ClockScope.Fixed(-4));

        Assert.Equal(expectedState, Util.CreateSeededRandom().State);
    }

    [Fact]
    public void Seed_0_is_refused_since_xorshift_would_stay_at_0()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new XorShiftRandom(0));
    }

    [Fact]
    public void Copies_of_the_shared_generator_repeat_each_other_and_leave_it_alone()
    {
        // Each read of Util.random yields a fresh copy, so a and b start from the same state and
        // their draws do not advance the shared generator.
        var before = Util.sharedRandom.State;
        var a = Util.random;
        var b = Util.random;

        Assert.Equal(a.NextFloat(), b.NextFloat());
        Assert.Equal(a.NextQuaternionRotation(), b.NextQuaternionRotation());
        Assert.Equal(before, Util.sharedRandom.State);
        Assert.Equal(before, Util.random.State);
    }

    [Fact]
    public void Float_draws_stay_in_0_to_1()
    {
        var random = new XorShiftRandom(7);
        for (var i = 0; i < 10_000; i++)
        {
            // InRange includes its limits, and 0.99999994 is the largest float below 1, so a draw
            // of exactly 1 fails.
            Assert.InRange(random.NextFloat(), 0f, 0.99999994f);
        }
    }

    [Fact]
    public void A_point_draw_takes_x_y_z_from_three_consecutive_draws()
    {
        var random = new XorShiftRandom(12345);
        var reference = random.Clone();
        var min = new Vector3(-2, 0, 10);
        var max = new Vector3(2, 1, 30);

        var p = random.NextFloat3(min, max);

        var dx = reference.NextFloat();
        var dy = reference.NextFloat();
        var dz = reference.NextFloat();
        // Each axis is min + (max - min) * draw. Y runs from 0 to 1 and is therefore the draw
        // itself.
        Assert.Equal(new Vector3(-2 + 4 * dx, dy, 10 + 20 * dz), p);
        Assert.Equal(reference.State, random.State);
    }

    [Fact]
    public void Rotation_draws_are_unit_quaternions_with_w_not_negative_from_three_draws()
    {
        var random = new XorShiftRandom(99);
        for (var i = 0; i < 1_000; i++)
        {
            var reference = random.Clone();
            var q = random.NextQuaternionRotation();

            Assert.InRange(q.Length(), 0.9999f, 1.0001f);
            // A quaternion and its negative describe the same rotation, so the sign of W is free
            // to be fixed.
            Assert.True(q.W >= 0f);
            reference.NextUInt();
            reference.NextUInt();
            reference.NextUInt();
            Assert.Equal(reference.State, random.State);
        }
    }

    [Fact]
    public void Rotation_draw_follows_the_formula_for_known_draws()
    {
        var random = new XorShiftRandom(1);
        var reference = random.Clone();
        // The order of these draws matters, since each one advances the state: first the two
        // angles, then the split between the two pairs of components.
        var a = 2f * MathF.PI * reference.NextFloat();
        var b = 2f * MathF.PI * reference.NextFloat();
        var u = reference.NextFloat();
        var expected = new Quaternion(MathF.Sqrt(1 - u) * MathF.Sin(a), MathF.Sqrt(1 - u) * MathF.Cos(a), MathF.Sqrt(u) * MathF.Sin(b), MathF.Sqrt(u) * MathF.Cos(b));
        if (expected.W < 0) expected = -expected;

        Assert.Equal(expected, random.NextQuaternionRotation());
    }

    /// <summary>
    /// Repeats the generator's step independently of it. Bits shifted out of the 32 are lost, and 0
    /// maps to 0.
    /// </summary>
    private static uint Step(uint s)
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        return s;
    }
}
