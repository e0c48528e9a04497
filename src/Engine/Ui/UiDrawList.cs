using System.Numerics;

namespace Moxaro.Engine.Ui;

/// <summary>One corner of a UI quad in screen pixels (y up), with texture coordinates (v from the top) and an 8-bit colour.</summary>
internal struct UiVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public uint Rgba;
}

/// <summary>A run of quads that share a texture and a clip rectangle.</summary>
internal struct UiDrawCommand
{
    /// <summary>A <see cref="Texture2D"/>, a render texture, a <see cref="FontFace"/>, or null for plain colour.</summary>
    public object? Texture;
    public int FirstVertex;
    public int VertexCount;
    public Rect Clip;
    public bool Clipped;
}

/// <summary>The frame's UI geometry in drawing order; reused from frame to frame.</summary>
internal sealed class UiDrawList
{
    public UiVertex[] Vertices = new UiVertex[4096];
    public int VertexCount;
    public readonly List<UiDrawCommand> Commands = new(64);

    public void Clear()
    {
        VertexCount = 0;
        Commands.Clear();
    }

    public void AddQuad(object? texture, in Rect clip, bool clipped, in UiVertex a, in UiVertex b, in UiVertex c, in UiVertex d)
    {
        if (VertexCount + 4 > Vertices.Length) Array.Resize(ref Vertices, Vertices.Length * 2);
        var n = Commands.Count;
        if (n > 0)
        {
            var last = Commands[n - 1];
            if (ReferenceEquals(last.Texture, texture) && last.Clipped == clipped && (!clipped || last.Clip == clip) && last.FirstVertex + last.VertexCount == VertexCount)
            {
                last.VertexCount += 4;
                Commands[n - 1] = last;
                Put(a, b, c, d);
                return;
            }
        }
        Commands.Add(new UiDrawCommand { Texture = texture, FirstVertex = VertexCount, VertexCount = 4, Clip = clip, Clipped = clipped });
        Put(a, b, c, d);
    }

    private void Put(in UiVertex a, in UiVertex b, in UiVertex c, in UiVertex d)
    {
        Vertices[VertexCount++] = a;
        Vertices[VertexCount++] = b;
        Vertices[VertexCount++] = c;
        Vertices[VertexCount++] = d;
    }
}
