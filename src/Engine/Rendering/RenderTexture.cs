namespace Moxaro.Engine.Rendering;

/// <summary>An off-screen colour target (RGBA8 with a depth buffer) that a camera can draw into.</summary>
public sealed class RenderTexture : IDisposable
{
    /// <summary>Creates a texture description; the backend makes the GPU object on first use.</summary>
    public RenderTexture(int width, int height, int depthBits = 16, int antiAliasing = 4)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        DepthBits = depthBits;
        AntiAliasing = antiAliasing;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Depth buffer bits.</summary>
    public int DepthBits { get; }

    /// <summary>Requested anti-aliasing samples.</summary>
    public int AntiAliasing { get; }

    /// <summary>The backend's object behind it, if created.</summary>
    public object? Native { get; set; }

    /// <summary>True once released.</summary>
    public bool Released { get; private set; }

    /// <summary>Raised when released so the backend can free its object.</summary>
    public static event Action<RenderTexture>? Releasing;

    /// <summary>Frees the texture.</summary>
    public void Dispose()
    {
        if (Released) return;
        Released = true;
        Releasing?.Invoke(this);
        Native = null;
    }
}
