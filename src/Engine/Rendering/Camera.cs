using System.Numerics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Rendering;

/// <summary>A camera on a node, looking along the node's forward axis; orthographic or perspective.</summary>
public sealed class Camera : Component
{
    /// <summary>True for an orthographic projection.</summary>
    public bool Orthographic = true;

    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView = 60f;

    /// <summary>Near clip distance.</summary>
    public float NearClip = 0.3f;

    /// <summary>Far clip distance.</summary>
    public float FarClip = 1000f;

    /// <summary>Drawing order among cameras: lower first.</summary>
    public float Depth;

    /// <summary>Layers drawn, one bit per layer.</summary>
    public int CullingMask = ~0;

    /// <summary>Whether the camera clears to <see cref="Background"/> before drawing.</summary>
    public bool ClearColor = true;

    /// <summary>The clear colour.</summary>
    public Color Background = new(0.2f, 0.24f, 0.3f);

    /// <summary>Render into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture;

    /// <summary>The pixel width of what the camera draws into.</summary>
    public int PixelWidth => TargetTexture?.Width ?? Screen.Width;

    /// <summary>The pixel height of what the camera draws into.</summary>
    public int PixelHeight => TargetTexture?.Height ?? Screen.Height;

    /// <summary>Width over height of the target.</summary>
    public float Aspect => PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight;

    private (Vector3 Pos, Vector3 Right, Vector3 Up, Vector3 Fwd) Frame()
    {
        var rot = Node.Rotation;
        return (Node.Position, Vector3.Transform(Vector3.UnitX, rot), Vector3.Transform(Vector3.UnitY, rot), Vector3.Transform(Vector3.UnitZ, rot));
    }

    /// <summary>The ray through a screen point (pixels from the bottom-left, y up), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint)
    {
        var (p, right, up, fwd) = Frame();
        var u = screenPoint.X / PixelWidth * 2f - 1f;
        var v = screenPoint.Y / PixelHeight * 2f - 1f;
        if (Orthographic)
        {
            var origin = p + right * (u * OrthographicSize * Aspect) + up * (v * OrthographicSize) + fwd * NearClip;
            return new Ray(origin, fwd);
        }
        var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var dir = Vector3.Normalize(fwd + right * (u * t * Aspect) + up * (v * t));
        return new Ray(p + dir * (NearClip / Vector3.Dot(dir, fwd)), dir);
    }

    /// <summary>The world point at a screen point whose z is the distance along the camera's forward axis.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var (p, right, up, fwd) = Frame();
        var u = screenPoint.X / PixelWidth * 2f - 1f;
        var v = screenPoint.Y / PixelHeight * 2f - 1f;
        if (Orthographic)
        {
            return p + right * (u * OrthographicSize * Aspect) + up * (v * OrthographicSize) + fwd * screenPoint.Z;
        }
        var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        return p + (fwd + right * (u * t * Aspect) + up * (v * t)) * screenPoint.Z;
    }

    /// <summary>The screen point of a world point; z is its distance along the camera's forward axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var (p, right, up, fwd) = Frame();
        var d = world - p;
        float x = Vector3.Dot(d, right), y = Vector3.Dot(d, up), z = Vector3.Dot(d, fwd);
        float u, v;
        if (Orthographic)
        {
            u = x / (OrthographicSize * Aspect);
            v = y / OrthographicSize;
        }
        else
        {
            var t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            u = z == 0 ? 0 : x / (z * t * Aspect);
            v = z == 0 ? 0 : y / (z * t);
        }
        return new Vector3((u + 1f) * 0.5f * PixelWidth, (v + 1f) * 0.5f * PixelHeight, z);
    }
}
