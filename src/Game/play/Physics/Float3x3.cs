using System.Numerics;

namespace Moxaro.Game.Play;

/// <summary>A small 3 x 3 matrix for the drag's effective-mass arithmetic; rows are <see cref="r0"/>, <see cref="r1"/>, <see cref="r2"/>, vectors are columns.</summary>
internal readonly struct Float3x3
{
    public readonly Vector3 r0;
    public readonly Vector3 r1;
    public readonly Vector3 r2;

    public Float3x3(Vector3 r0, Vector3 r1, Vector3 r2)
    {
        this.r0 = r0;
        this.r1 = r1;
        this.r2 = r2;
    }

    public static Float3x3 Identity => new(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);

    /// <summary>The rotation matrix of a unit quaternion: M × v rotates v.</summary>
    public static Float3x3 FromQuaternion(Quaternion q)
    {
        var x = Vector3.Transform(Vector3.UnitX, q);
        var y = Vector3.Transform(Vector3.UnitY, q);
        var z = Vector3.Transform(Vector3.UnitZ, q);
        // Columns are the rotated axes.
        return new Float3x3(new Vector3(x.X, y.X, z.X), new Vector3(x.Y, y.Y, z.Y), new Vector3(x.Z, y.Z, z.Z));
    }

    /// <summary>The matrix S with S × v = a × v.</summary>
    public static Float3x3 Cross(Vector3 a) => new(new Vector3(0f, -a.Z, a.Y), new Vector3(a.Z, 0f, -a.X), new Vector3(-a.Y, a.X, 0f));

    /// <summary>A diagonal matrix.</summary>
    public static Float3x3 Diagonal(Vector3 d) => new(new Vector3(d.X, 0f, 0f), new Vector3(0f, d.Y, 0f), new Vector3(0f, 0f, d.Z));

    public Float3x3 Transpose() => new(new Vector3(r0.X, r1.X, r2.X), new Vector3(r0.Y, r1.Y, r2.Y), new Vector3(r0.Z, r1.Z, r2.Z));

    public static Vector3 operator *(in Float3x3 m, Vector3 v) => new(Vector3.Dot(m.r0, v), Vector3.Dot(m.r1, v), Vector3.Dot(m.r2, v));

    public static Float3x3 operator *(in Float3x3 a, in Float3x3 b)
    {
        var t = b.Transpose();
        return new Float3x3(
            new Vector3(Vector3.Dot(a.r0, t.r0), Vector3.Dot(a.r0, t.r1), Vector3.Dot(a.r0, t.r2)),
            new Vector3(Vector3.Dot(a.r1, t.r0), Vector3.Dot(a.r1, t.r1), Vector3.Dot(a.r1, t.r2)),
            new Vector3(Vector3.Dot(a.r2, t.r0), Vector3.Dot(a.r2, t.r1), Vector3.Dot(a.r2, t.r2)));
    }

    public static Float3x3 operator -(in Float3x3 a, in Float3x3 b) => new(a.r0 - b.r0, a.r1 - b.r1, a.r2 - b.r2);

    public static Float3x3 operator *(in Float3x3 a, float s) => new(a.r0 * s, a.r1 * s, a.r2 * s);

    /// <summary>The inverse; false (and the zero matrix) when the matrix is singular.</summary>
    public bool TryInvert(out Float3x3 inverse)
    {
        // Rows of the inverse are the cross products of the columns, over the determinant.
        var c0 = new Vector3(r0.X, r1.X, r2.X);
        var c1 = new Vector3(r0.Y, r1.Y, r2.Y);
        var c2 = new Vector3(r0.Z, r1.Z, r2.Z);
        var x = Vector3.Cross(c1, c2);
        var det = Vector3.Dot(c0, x);
        if (!(MathF.Abs(det) > 1e-20f) || !float.IsFinite(det))
        {
            inverse = default;
            return false;
        }
        var s = 1f / det;
        inverse = new Float3x3(x * s, Vector3.Cross(c2, c0) * s, Vector3.Cross(c0, c1) * s);
        return true;
    }
}
