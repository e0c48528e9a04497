using System.Drawing;
using System.Numerics;
using Moxaro.Engine.Rendering;

namespace Moxaro.Game.Foundation;

public static partial class Util
{
    /// <summary>Answers the centre and half-size of the play area's collision box; until the play area registers itself the box is empty.</summary>
    public static Func<(Vector3 center, Vector3 extents)>? onRequestPlayAreaBounds;

    /// <summary>Converts world points to screen points of the camera, up to the shorter array's length.</summary>
    public static void WorldToScreenPosition(Camera? camera, Vector3[]? screenPoints, Vector3[]? worldPoints, bool ignoreZ = false)
    {
        if (!camera.Exists() || screenPoints == null || worldPoints == null || screenPoints.Length == 0) return;
        var n = Math.Min(screenPoints.Length, worldPoints.Length);
        for (var i = 0; i < n; i++)
        {
            var p = camera!.WorldToScreenPoint(worldPoints[i]);
            if (ignoreZ) p.Z = 0f;
            screenPoints[i] = p;
        }
    }

    /// <summary>Converts screen points (z the depth, or 0 when <paramref name="ignoreZ"/>) to world points of the camera, up to the shorter array's length.</summary>
    public static void ScreenToWorldPosition(Camera? camera, Vector3[]? screenPoints, Vector3[]? worldPoints, bool ignoreZ = false)
    {
        if (!camera.Exists() || screenPoints == null || worldPoints == null || screenPoints.Length == 0) return;
        var n = Math.Min(screenPoints.Length, worldPoints.Length);
        for (var i = 0; i < n; i++)
        {
            var s = screenPoints[i];
            if (ignoreZ) s.Z = 0f;
            worldPoints[i] = camera!.ScreenToWorldPoint(s);
        }
    }

    /// <summary>Where a ray going down meets the ground plane y = 0 within <paramref name="maxDistance"/> (none when negative); false with the zero point otherwise.</summary>
    public static bool RaycastGround(Ray ray, out Vector3 hit, float maxDistance = -1f)
    {
        hit = Vector3.Zero;
        var length = ray.Direction.Length();
        if (!(length > 0f) || float.IsInfinity(length)) return false;
        var d = ray.Direction / length;
        var c = -d.Y;
        if (c <= 0f) return false;
        var t = ray.Origin.Y / c;
        // An origin already below the ground looks away from it; the plane lies behind the ray.
        if (t < 0f) return false;
        if (maxDistance >= 0f && t > maxDistance) return false;
        hit = ray.Origin + d * t;
        return true;
    }

    /// <summary>Projects the four screen corners of a rectangle onto the ground through the camera; false at the first corner that misses.</summary>
    public static bool CalculateGroundProjection(Camera? worldCamera, Vector3[]? uiScreenRect, Vector3[]? groundRect)
    {
        if (!worldCamera.Exists() || uiScreenRect == null || groundRect == null || uiScreenRect.Length < 4 || groundRect.Length < 4) return false;
        for (var i = 0; i < 4; i++)
        {
            if (!RaycastGround(worldCamera!.ScreenPointToRay(uiScreenRect[i]), out var hit)) return false;
            groundRect[i] = hit;
        }
        return true;
    }

    /// <summary>The ground quadrilateral under a UI rectangle given by its four world corners (bottom-left, top-left, top-right, bottom-right).</summary>
    public static bool CalculateGroundProjection(Vector3[]? uiWorldCorners, Camera? uiCamera, Camera? worldCamera, Vector3[]? groundRect)
    {
        if (uiWorldCorners == null || uiWorldCorners.Length < 4 || !uiCamera.Exists() || groundRect == null || groundRect.Length < 4) return false;
        if (!ReferenceEquals(uiWorldCorners, groundRect)) Array.Copy(uiWorldCorners, groundRect, 4);
        for (var i = 0; i < 4; i++) groundRect[i] = uiCamera!.WorldToScreenPoint(groundRect[i]);
        return CalculateGroundProjection(worldCamera, groundRect, groundRect);
    }

    /// <summary>The ground distance spanned by <paramref name="pixelSize"/> pixels at the screen's bottom-left: screen y on world z for axis 0, screen x on world x otherwise.</summary>
    public static float PixelToGroundUnit(Camera? camera, float pixelSize, int axis = 0)
    {
        if (pixelSize <= 0f || !camera.Exists()) return 0f;
        var far = axis == 0 ? new Vector3(0f, pixelSize, 0f) : new Vector3(pixelSize, 0f, 0f);
        if (!RaycastGround(camera!.ScreenPointToRay(Vector3.Zero), out var a)) return 0f;
        if (!RaycastGround(camera.ScreenPointToRay(far), out var b)) return 0f;
        return axis == 0 ? MathF.Abs(b.Z - a.Z) : MathF.Abs(b.X - a.X);
    }

    /// <summary>The rectangle spanned by corners 0 and 2 of a quadrilateral, on screen x and y or, for ground corners, on world x and z.</summary>
    public static RectangleF CornnersToRect(Vector3[]? cornners, bool screen = true)
    {
        if (cornners == null || cornners.Length < 4) return RectangleF.Empty;
        var a = cornners[0];
        var c = cornners[2];
        return screen
            ? new RectangleF(a.X, a.Y, c.X - a.X, c.Y - a.Y)
            : new RectangleF(a.X, a.Z, c.X - a.X, c.Z - a.Z);
    }

    /// <summary>The spawn box inside the play area's collision box and the squared cosine of the world camera's tilt.</summary>
    public static void GetSpawnCollisionBounds(out float dotSqr, out Vector3 min, out Vector3 max, float rate = 0.75f, float zOffset = 0.75f)
    {
        var camera = Root.worldCamera;
        var forward = camera.Exists() ? camera!.Node.Forward : Vector3.Zero;
        var (center, extents) = onRequestPlayAreaBounds?.Invoke() ?? (Vector3.Zero, Vector3.Zero);
        GetSpawnCollisionBounds(forward, center, extents, out dotSqr, out min, out max, rate, zOffset);
    }

    /// <summary>The spawn box for a camera looking along <paramref name="cameraForward"/> over a box of that centre and half-size.</summary>
    public static void GetSpawnCollisionBounds(Vector3 cameraForward, Vector3 center, Vector3 extents, out float dotSqr, out Vector3 min, out Vector3 max, float rate = 0.75f, float zOffset = 0.75f)
    {
        var length = cameraForward.Length();
        var c = length > 0f ? Vector3.Dot(Vector3.UnitY, -cameraForward / length) : 0f;
        dotSqr = c > 0f ? c * c : 0f;
        var offset = new Vector3(0f, 0f, zOffset);
        min = center - extents * rate + offset;
        max = center + extents * rate + offset;
    }

    /// <summary>Moves a point back along z so that the tilted camera sees it at its height over the same ground point as its foot.</summary>
    public static Vector3 ValidatePositionInBounds(float dotSqr, Vector3 p)
    {
        if (!(dotSqr > 0f)) return p;
        var ySqr = p.Y * p.Y;
        // Rounding can push dotSqr a hair above 1 for a camera looking straight down.
        p.Z -= MathF.Sqrt(MathF.Max(ySqr / dotSqr - ySqr, 0f));
        return p;
    }

    /// <summary>A random point of the box from the shared generator (three draws), corrected for the camera's tilt.</summary>
    public static Vector3 RandomPositionInBounds(float dotSqr, Vector3 min, Vector3 max) =>
        ValidatePositionInBounds(dotSqr, sharedRandom.NextFloat3(min, max));
}
