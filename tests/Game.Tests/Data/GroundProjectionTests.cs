/*
 * Checks the Util helpers that carry points between the screen, the ground plane at Y = 0 and the
 * box where objects spawn. Most tests build a tilted camera, run one helper and compare the result
 * with worked geometry or with the camera's own WorldToScreenPoint. The spawn tests follow a
 * chain: GetSpawnCollisionBounds gives a tilt factor and a box, and ValidatePositionInBounds uses
 * the factor to shift a point along Z. Cameras depend on the headless screen size, so the
 * constructor starts the application first and Dispose resets it.
 */
using System.Numerics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Rendering;
using Moxaro.Engine.Scene;
using Moxaro.Game.Foundation;

namespace Moxaro.Game.Tests.Data;

/// <summary>Screen-to-ground conversions with an orthographic camera at a fixed tilt over a 540x960 screen.</summary>
public sealed class GroundProjectionTests : IDisposable
{
    private const float Eps = 1e-3f;
    /// <summary>
    /// Corners run bottom-left, top-left, top-right, bottom-right. The rectangle helper relies on 0
    /// and 2 being opposite.
    /// </summary>
    private static readonly Vector3[] s_screenCorners = { new(0, 0, 0), new(0, 960, 0), new(540, 960, 0), new(540, 0, 0) };

    public GroundProjectionTests() => Application.StartHeadless(1f / 60f, 540, 960);

    public void Dispose()
    {
        // The callback is static and would otherwise answer in later tests.
        Util.onRequestPlayAreaBounds = null;
        Application.Reset();
    }

    /// <summary>A camera pitched down by <paramref name="pitch"/> degrees from the horizontal, looking at the world origin from 20 units away.</summary>
    private static Camera TiltedCamera(float pitch = 45f, bool orthographic = true)
    {
        var camera = new Node("Camera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        // This is half the view height: 16 units cover 960 pixels and 9 units cover 540, so one
        // unit is 60 pixels.
        camera.OrthographicSize = 8f;
        camera.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathF.PI / 180f);
        // Backing away along the view direction keeps the world origin at the screen centre (270,
        // 480), which the expected values below build on.
        camera.Node.Position = -camera.Node.Forward * 20f;
        return camera;
    }

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// A maximum distance of -1 means no limit. A limit of 5 still reaches the ground from height
    /// 5, but not from 5.01. In the fourth row the ray falls 4 while moving 4 along Z, from -3 to
    /// 1.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3?> Rays => new()
    {
        { new(2, 5, 3), -Vector3.UnitY, -1f, new Vector3(2, 0, 3) },
        { new(0, 5, 0), new(0, -3, 0), 5f, Vector3.Zero },
        { new(0, 5.01f, 0), -Vector3.UnitY, 5f, null },
        { new(1, 4, -3), new(0, -1, 1), -1f, new Vector3(1, 0, 1) },
        { new(0, 5, 0), Vector3.UnitX, -1f, null },
        { new(0, 5, 0), new(0, 1, 1), -1f, null },
        { new(0, 5, 0), Vector3.Zero, -1f, null },
        // A ray that starts under the ground and goes on down never meets it.
        { new(0, -1, 0), -Vector3.UnitY, -1f, null },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void A_ray_meets_the_ground_only_going_down_within_reach(Vector3 origin, Vector3 direction, float maxDistance, Vector3? expected)
    {
        var hit = Util.RaycastGround(new Ray(origin, direction), out var point, maxDistance);

        Assert.Equal(expected.HasValue, hit);
        // On a miss the out point is zero, which is also a valid hit, so callers must look at the
        // return value.
        Near(expected ?? Vector3.Zero, point);
    }

    [Fact]
    public void The_screen_projects_onto_a_ground_trapezoid_that_maps_back_to_the_screen()
    {
        var camera = TiltedCamera();
        var ground = new Vector3[4];

        Assert.True(Util.CalculateGroundProjection(camera, s_screenCorners, ground));

        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(0f, ground[i].Y, 4);
            // Projecting back is a check that doesn't depend on the ray code.
            var back = camera.WorldToScreenPoint(ground[i]);
            Assert.Equal(s_screenCorners[i].X, back.X, 2);
            Assert.Equal(s_screenCorners[i].Y, back.Y, 2);
        }
        // Half the view height is 8, so the screen's top and bottom lie 8 / sin 45 from the centre on the ground.
        Near(new Vector3(-4.5f, 0, -8 * MathF.Sqrt(2)), ground[0]);
        Near(new Vector3(4.5f, 0, 8 * MathF.Sqrt(2)), ground[2]);
        // With screen false the rectangle is taken from X and Z, so its height is the depth on the
        // ground: 2 × 8√2.
        var rect = Util.CornnersToRect(ground, screen: false);
        Assert.Equal(9f, rect.Width, 3);
        Assert.Equal(16 * MathF.Sqrt(2), rect.Height, 3);
    }

    [Fact]
    public void A_corner_that_misses_stops_the_projection_there()
    {
        // A level perspective camera low over the ground sees the ground only in the lower half of the screen.
        var camera = TiltedCamera(pitch: 0f, orthographic: false);
        camera.Node.Position = new Vector3(0, 2, 0);
        var sentinel = new Vector3(7, 7, 7);
        // The marker values show which slots were written. Corner 0 hits and corner 1 misses, so
        // slots 1 to 3 stay as they were, even though corner 3 at the bottom would hit: the method
        // stops and doesn't skip. After a false result the array may be partly filled.
        var ground = new[] { sentinel, sentinel, sentinel, sentinel };

        Assert.False(Util.CalculateGroundProjection(camera, s_screenCorners, ground));

        Assert.Equal(0f, ground[0].Y, 4);
        Assert.Equal(new[] { sentinel, sentinel, sentinel }, ground[1..]);
        // Three corners are too few and a null camera can't project; both return false without
        // raising.
        Assert.False(Util.CalculateGroundProjection(camera, s_screenCorners[..3], new Vector3[4]));
        Assert.False(Util.CalculateGroundProjection(null, s_screenCorners, new Vector3[4]));
    }

    [Fact]
    public void A_ui_rectangle_projects_through_the_ui_camera_onto_the_same_ground()
    {
        var world = TiltedCamera();
        var ui = new Node("UICamera").AddComponent<Camera>();
        // A half height of 480 centred on (270, 480) makes one UI unit one pixel, so the UI
        // corners and the screen corners have equal numbers and both overloads must agree.
        ui.OrthographicSize = 480f;
        ui.Node.Position = new Vector3(270, 480, -100);
        // The lower half of the screen as UI world corners: bottom-left, top-left, top-right, bottom-right.
        var uiCorners = new Vector3[] { new(0, 0, 0), new(0, 480, 0), new(540, 480, 0), new(540, 0, 0) };
        var screen = new Vector3[] { new(0, 0, 0), new(0, 480, 0), new(540, 480, 0), new(540, 0, 0) };
        var expected = new Vector3[4];
        Assert.True(Util.CalculateGroundProjection(world, screen, expected));

        var ground = new Vector3[4];
        Assert.True(Util.CalculateGroundProjection(uiCorners, ui, world, ground));

        for (var i = 0; i < 4; i++) Near(expected[i], ground[i]);
        // The same array is accepted as input and output. Only the return value is checked, and
        // the next call fails on its null camera whatever the array holds by then.
        Assert.True(Util.CalculateGroundProjection(uiCorners, ui, world, uiCorners));
        Assert.False(Util.CalculateGroundProjection(uiCorners, null, world, ground));
    }

    [Fact]
    public void Pixels_near_the_bottom_left_convert_to_ground_units_per_axis()
    {
        var camera = TiltedCamera();
        // 96 of 960 pixels are 1.6 units of the view plane; seen at 45 degrees they stretch by sqrt 2 on the ground.
        Assert.Equal(1.6f * MathF.Sqrt(2), Util.PixelToGroundUnit(camera, 96f), 3);
        // Axis 1 gives the length without the stretch: 96 / 960 × 16 = 1.6.
        Assert.Equal(1.6f, Util.PixelToGroundUnit(camera, 96f, axis: 1), 3);
        Assert.Equal(0f, Util.PixelToGroundUnit(camera, 0f));
        Assert.Equal(0f, Util.PixelToGroundUnit(null, 96f));
    }

    [Fact]
    public void Rectangles_span_corners_zero_and_two()
    {
        // Corners 0 and 2 are (1, 2, 3) and (5, 9, 8). On screen X and Y give 4 by 7, on the
        // ground X and Z give 4 by 5.
        var corners = new Vector3[] { new(1, 2, 3), new(1, 9, 3), new(5, 9, 8), new(5, 2, 8) };

        Assert.Equal(new System.Drawing.RectangleF(1, 2, 4, 7), Util.CornnersToRect(corners));
        Assert.Equal(new System.Drawing.RectangleF(1, 3, 4, 5), Util.CornnersToRect(corners, screen: false));
        // Three corners do include 0 and 2, yet the helper wants four and returns an empty
        // rectangle, as it does for null.
        Assert.Equal(System.Drawing.RectangleF.Empty, Util.CornnersToRect(corners[..3]));
        Assert.Equal(System.Drawing.RectangleF.Empty, Util.CornnersToRect(null));
    }

    [Fact]
    public void Point_lists_convert_up_to_the_shorter_array()
    {
        var camera = TiltedCamera();
        var world = new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 1) };
        var screen = new Vector3[3];

        // Four points go into three slots, so the last is left out. Here ignoreZ sets the
        // resulting depth to 0.
        Util.WorldToScreenPosition(camera, screen, world, ignoreZ: true);

        Near(new Vector3(270, 480, 0), screen[0]);
        Assert.All(screen, p => Assert.Equal(0f, p.Z));
        // One unit along X is 540 / 9 = 60 pixels, so the point lands at 330.
        Assert.Equal(270 + 540 / 9f, screen[1].X, 3);

        var back = new Vector3[4];
        // The Z of a screen point is its distance from the camera, and 20 leads back to the
        // origin. The slots past the single input stay untouched.
        Util.ScreenToWorldPosition(camera, new[] { new Vector3(270, 480, 20) }, back);
        Near(Vector3.Zero, back[0]);
        Assert.Equal(Vector3.Zero, back[1]);
        // In this direction ignoreZ drops the depth of the input, so the centre pixel lands on the
        // camera itself.
        Util.ScreenToWorldPosition(camera, new[] { new Vector3(270, 480, 20) }, back, ignoreZ: true);
        Near(camera.Node.Position, back[0]);
        // A null camera and an empty array must pass without raising; nothing else is checked.
        Util.WorldToScreenPosition(null, screen, world);
        Util.WorldToScreenPosition(camera, Array.Empty<Vector3>(), world);
    }

    /// <summary>
    /// The direction is brought to length 1 first: (0, -1, 1) has a Y of -0.707, whose square is
    /// 0.5. Squaring loses the sign, so an upward view needs its own check to give 0.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 0, 1f)]
    [InlineData(0, -1, 1, 0.5f)]
    [InlineData(0, 1, 0, 0f)]
    [InlineData(0, 0, 1, 0f)]
    [InlineData(0, 0, 0, 0f)]
    public void The_tilt_factor_is_the_squared_cosine_of_the_view_from_the_vertical(float x, float y, float z, float dotSqr)
    {
        Util.GetSpawnCollisionBounds(new Vector3(x, y, z), Vector3.Zero, Vector3.One, out var d, out _, out _);
        Assert.Equal(dotSqr, d, 5);
    }

    [Fact]
    public void The_spawn_box_is_a_share_of_the_play_area_shifted_along_z()
    {
        // The third argument is half the size of the play area. The default share is 0.75, so 4, 2
        // and 6 become 3, 1.5 and 4.5 around the centre, and Z then moves up by 0.75: 1.75 - 4.5 =
        // -2.75.
        Util.GetSpawnCollisionBounds(-Vector3.UnitY, new Vector3(0, 2, 1), new Vector3(4, 2, 6), out _, out var min, out var max);

        Near(new Vector3(-3, 0.5f, -2.75f), min);
        Near(new Vector3(3, 3.5f, 6.25f), max);
    }

    [Fact]
    public void The_spawn_box_comes_from_the_play_area_and_the_roots_camera()
    {
        // The short overload asks this callback for the centre and half size. A rate of 0.5 turns
        // (2, 1, 2) into (1, 0.5, 1) around (0, 1, 0).
        Util.onRequestPlayAreaBounds = () => (new Vector3(0, 1, 0), new Vector3(2, 1, 2));

        // No root object yet: no camera, so no tilt correction.
        Util.GetSpawnCollisionBounds(out var dotSqr, out var min, out var max, rate: 0.5f, zOffset: 0f);

        Assert.Equal(0f, dotSqr);
        Near(new Vector3(-1, 0.5f, -1), min);
        Near(new Vector3(1, 1.5f, 1), max);
    }

    [Theory]
    [InlineData(45f)]
    [InlineData(60f)]
    [InlineData(80f)]
    public void A_corrected_point_is_seen_over_the_ground_point_below_where_it_was(float pitch)
    {
        var camera = TiltedCamera(pitch);
        Util.GetSpawnCollisionBounds(camera.Node.Forward, Vector3.Zero, Vector3.One, out var dotSqr, out _, out _);

        foreach (var p in new[] { new Vector3(1.5f, 2f, -3f), new Vector3(-2f, 0.5f, 4f), new Vector3(0f, 0f, 1f) })
        {
            var corrected = Util.ValidatePositionInBounds(dotSqr, p);

            // Only Z may change. The raised point has to slide back along the view line through
            // its foot, so that both fall on the same pixel.
            Assert.Equal(p.X, corrected.X);
            Assert.Equal(p.Y, corrected.Y);
            var seen = camera.WorldToScreenPoint(corrected);
            var foot = camera.WorldToScreenPoint(p with { Y = 0f });
            Assert.Equal(foot.X, seen.X, 2);
            Assert.Equal(foot.Y, seen.Y, 2);
        }
    }

    /// <summary>
    /// The shift is height times the cotangent of the pitch. A factor of 0.5 is 45 degrees, so
    /// height 2 moves 2 back, and height -2 does the same. Factor 0 means no correction and must
    /// not become a division by zero; a factor a rounding step over 1 must not lead to the root of
    /// a negative number.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 0f)]
    [InlineData(0.5f, 2f, -2f)]
    [InlineData(0.5f, -2f, -2f)]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1.0000001f, 2f, 0f)]
    public void The_tilt_correction_moves_points_back_by_their_height(float dotSqr, float y, float dz)
    {
        var corrected = Util.ValidatePositionInBounds(dotSqr, new Vector3(1, y, 5));

        Assert.Equal(new Vector3(1, y, 5 + dz), corrected, new Vector3Comparer(Eps));
    }

    [Fact]
    public void A_random_spawn_point_takes_three_draws_of_the_shared_generator()
    {
        var min = new Vector3(-3, 1, -2);
        var max = new Vector3(3, 4, 2);
        // The generator has to be copied by value here: the copy makes the same draws ahead of
        // time without moving the shared one. Equal states at the end prove that the method drew
        // no more and no fewer numbers.
        var copy = Util.random;
        var expected = Util.ValidatePositionInBounds(0.5f, copy.NextFloat3(min, max));

        var p = Util.RandomPositionInBounds(0.5f, min, max);

        Assert.Equal(expected, p);
        Assert.Equal(copy.State, Util.random.State);
        Assert.InRange(p.X, min.X, max.X);
        Assert.InRange(p.Y, min.Y, max.Y);
        // At factor 0.5 the shift equals the height, at most 4, so Z can fall to -2 - 4 = -6,
        // below the box itself.
        Assert.InRange(p.Z, min.Z - max.Y, max.Z);
    }

    private sealed class Vector3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < eps;

        /// <summary>
        /// Points within the tolerance count as equal and must share a hash, which only a constant
        /// can promise.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
