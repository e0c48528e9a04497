/*
 * Carries one recorded frame from the render benchmark to its bare replay through a binary file.
 * Write puts the fields out in a fixed order without names or a version, and Read takes them back
 * in that same order, so a change to one needs the matching change in the other. Each list or
 * array is preceded by its count, and small paired helpers handle vectors, colours and float
 * arrays. Draws and runs point into the mesh, texture and vertex data by index, so the order of
 * those lists matters too.
 */
using System.Numerics;
using Raylib_cs;

namespace Moxaro.Bench.Render;

/// <summary>One frame of the game as plain data: the camera and light, the lit shader's source, each mesh's vertex arrays, each draw, the UI's
/// textures as raw pixels and its quads per texture run. The render benchmark writes it; its bare replay, a process of its own, reads it.</summary>
internal sealed class ReplayScene
{
    /// <summary>
    /// BareReplay writes the frame under this name in a folder, and the replay's Main looks for it
    /// in the folder it is given.
    /// </summary>
    public const string FileName = "frame.bin";

    public int Width, Height;
    /// <summary>
    /// TakeFromScene negates z on the way to raylib's space, so a game position of (1, 2, 3) is
    /// held as (1, 2, -3). The light's direction is treated the same way.
    /// </summary>
    public Vector3 CameraPosition, CameraTarget, CameraUp;
    /// <summary>
    /// The field of view for a perspective camera, but the visible height for an orthographic one:
    /// TakeFromScene stores twice the orthographic size, so 5 becomes 10.
    /// </summary>
    public float FovY;
    public int Projection;
    public Color Background;
    public Vector3 LightDir, LightColor, Ambient;
    public string VertexShader = "", FragmentShader = "";
    public readonly List<MeshData> Meshes = new();
    /// <summary>
    /// Mesh is an index into Meshes. Model is already transposed and mirrored in z by
    /// TakeFromScene, and the replay hands it to raylib as it stands.
    /// </summary>
    public readonly List<(int Mesh, Matrix4x4 Model, Color Color, float Gloss)> Draws = new();
    public readonly List<TextureData> Textures = new();

    /// <summary>Each run's texture: an index into <see cref="Textures"/>, or -1 for raylib's plain white one.</summary>
    public readonly List<(int Texture, bool FlipV, int First, int Count, bool Clipped, Rectangle Clip)> Runs = new();

    /// <summary>The UI's vertices: position x, y and texture u, v, four floats each.</summary>
    public float[] Vertices = Array.Empty<float>();

    /// <summary>The UI's vertex colours, RGBA from the low byte up.</summary>
    public uint[] Colors = Array.Empty<uint>();

    /// <summary>A mesh's arrays as raylib keeps them: 3 floats a vertex and a normal, 2 a texture coordinate, 3 indices a triangle (none when unindexed).</summary>
    public sealed record MeshData(int VertexCount, int TriangleCount, float[] Vertices, float[] Normals, float[] TexCoords, ushort[] Indices);

    /// <summary>A texture's top level in its pixel format; Filter is how the game samples it.</summary>
    public sealed record TextureData(int Width, int Height, PixelFormat Format, TextureFilter Filter, bool Mipmaps, bool Clamp, byte[] Pixels);

    public void Write(string path)
    {
        // Disposing the writer flushes and closes the file, so the frame is complete when this
        // method returns and the replay can be started on it.
        using var w = new BinaryWriter(File.Create(path));
        w.Write(Width);
        w.Write(Height);
        Put(w, CameraPosition);
        Put(w, CameraTarget);
        Put(w, CameraUp);
        w.Write(FovY);
        w.Write(Projection);
        Put(w, Background);
        Put(w, LightDir);
        Put(w, LightColor);
        Put(w, Ambient);
        // BinaryWriter puts the length in front of a string, so shader source of any length reads
        // back whole; a null would throw, and the fields start out empty instead.
        w.Write(VertexShader);
        w.Write(FragmentShader);
        w.Write(Meshes.Count);
        foreach (var m in Meshes)
        {
            w.Write(m.VertexCount);
            w.Write(m.TriangleCount);
            Put(w, m.Vertices);
            Put(w, m.Normals);
            Put(w, m.TexCoords);
            w.Write(m.Indices.Length);
            // The element's type picks the overload and with it the width, here two bytes, which
            // Read matches with ReadUInt16. Changing a field's type therefore changes the file
            // format.
            foreach (var i in m.Indices) w.Write(i);
        }
        w.Write(Draws.Count);
        foreach (var d in Draws)
        {
            w.Write(d.Mesh);
            // Sixteen floats, row by row through the indexer, so the file does not depend on how
            // the matrix lies in memory.
            for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++) w.Write(d.Model[r, c]);
            Put(w, d.Color);
            w.Write(d.Gloss);
        }
        w.Write(Textures.Count);
        foreach (var t in Textures)
        {
            w.Write(t.Width);
            w.Write(t.Height);
            w.Write((int)t.Format);
            w.Write((int)t.Filter);
            w.Write(t.Mipmaps);
            w.Write(t.Clamp);
            w.Write(t.Pixels.Length);
            w.Write(t.Pixels);
        }
        w.Write(Runs.Count);
        foreach (var r in Runs)
        {
            w.Write(r.Texture);
            w.Write(r.FlipV);
            w.Write(r.First);
            w.Write(r.Count);
            w.Write(r.Clipped);
            w.Write(r.Clip.X);
            w.Write(r.Clip.Y);
            w.Write(r.Clip.Width);
            w.Write(r.Clip.Height);
        }
        Put(w, Vertices);
        w.Write(Colors.Length);
        foreach (var c in Colors) w.Write(c);
    }

    public static ReplayScene Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        // Initializers run in the order written, so Width is read before Height, as Write put
        // them.
        var s = new ReplayScene { Width = r.ReadInt32(), Height = r.ReadInt32() };
        s.CameraPosition = Vec3(r);
        s.CameraTarget = Vec3(r);
        s.CameraUp = Vec3(r);
        s.FovY = r.ReadSingle();
        s.Projection = r.ReadInt32();
        s.Background = Rgba(r);
        s.LightDir = Vec3(r);
        s.LightColor = Vec3(r);
        s.Ambient = Vec3(r);
        s.VertexShader = r.ReadString();
        s.FragmentShader = r.ReadString();
        // The count is read once, when the loop starts; a count of zero leaves the list empty.
        for (var n = r.ReadInt32(); n > 0; n--)
        {
            int vertices = r.ReadInt32(), triangles = r.ReadInt32();
            float[] v = Floats(r), normals = Floats(r), uv = Floats(r);
            var indices = new ushort[r.ReadInt32()];
            for (var i = 0; i < indices.Length; i++) indices[i] = r.ReadUInt16();
            s.Meshes.Add(new MeshData(vertices, triangles, v, normals, uv, indices));
        }
        for (var n = r.ReadInt32(); n > 0; n--)
        {
            var mesh = r.ReadInt32();
            var m = new Matrix4x4();
            for (var row = 0; row < 4; row++)
            for (var c = 0; c < 4; c++) m[row, c] = r.ReadSingle();
            // Tuple elements are evaluated from left to right, so the colour's four bytes are read
            // before the gloss. Reordering them would misread the rest of the file.
            s.Draws.Add((mesh, m, Rgba(r), r.ReadSingle()));
        }
        for (var n = r.ReadInt32(); n > 0; n--)
        {
            int w = r.ReadInt32(), h = r.ReadInt32(), format = r.ReadInt32(), filter = r.ReadInt32();
            bool mipmaps = r.ReadBoolean(), clamp = r.ReadBoolean();
            // The inner read takes the byte count that Write put just before the pixels, after the
            // size, formats and flags read above.
            s.Textures.Add(new TextureData(w, h, (PixelFormat)format, (TextureFilter)filter, mipmaps, clamp, r.ReadBytes(r.ReadInt32())));
        }
        for (var n = r.ReadInt32(); n > 0; n--)
            s.Runs.Add((r.ReadInt32(), r.ReadBoolean(), r.ReadInt32(), r.ReadInt32(), r.ReadBoolean(), new Rectangle(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle())));
        s.Vertices = Floats(r);
        s.Colors = new uint[r.ReadInt32()];
        for (var i = 0; i < s.Colors.Length; i++) s.Colors[i] = r.ReadUInt32();
        return s;
    }

    private static void Put(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static void Put(BinaryWriter w, Color c)
    {
        w.Write(c.R);
        w.Write(c.G);
        w.Write(c.B);
        w.Write(c.A);
    }

    /// <summary>
    /// Length first, then the values: two floats take 12 bytes, four for the length and eight for
    /// the data.
    /// </summary>
    private static void Put(BinaryWriter w, float[] a)
    {
        w.Write(a.Length);
        foreach (var f in a) w.Write(f);
    }

    private static Vector3 Vec3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static Color Rgba(BinaryReader r) => new(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte());

    /// <summary>
    /// An empty array comes back empty, not null, so a mesh without normals or texture coordinates
    /// keeps that meaning: the replay turns a zero length into a null pointer.
    /// </summary>
    private static float[] Floats(BinaryReader r)
    {
        var a = new float[r.ReadInt32()];
        for (var i = 0; i < a.Length; i++) a[i] = r.ReadSingle();
        return a;
    }
}
