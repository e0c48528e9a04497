/*
 * Draws one recorded frame over and over in a raylib window and reports how long each draw took,
 * taking its orders from standard input. Main loads the scene, opens the window and only then
 * builds Replay, because uploading meshes, shader and textures needs the window's graphics
 * context. After some untimed draws it prints "ready", which BareReplay waits for, and from then
 * on each request gets one line in answer. Replay.Draw does the lit meshes first and the UI quads
 * over them, finding both by index in the arrays its constructor uploaded.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Moxaro.Bench.Render;

/// <summary>The render benchmark's bare replay: raylib calls and nothing else, in a process with none of the App's runtime or allocator
/// settings. It reads a frame the benchmark wrote (<see cref="ReplayScene"/>), opens the same window, and draws that frame as many times as
/// each "frames N" line on standard input asks, answering each with "round BYTES MS MS ...".</summary>
public static unsafe class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1 || !File.Exists(Path.Combine(args[0], ReplayScene.FileName)))
        {
            Console.Error.WriteLine("usage: Moxaro.Bench.Render.Bare FOLDER (a folder the render benchmark wrote)");
            return 2;
        }
        var scene = ReplayScene.Read(Path.Combine(args[0], ReplayScene.FileName));
        // raylib logs to standard output, which here carries the protocol: an info line from the
        // window's start-up would reach BareReplay in place of "ready". So the level is raised
        // before the window opens.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The App's window: the same flags and size.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        // Multisampling is settled when the window is created, so the flags have to be set before
        // this call.
        Raylib.InitWindow(scene.Width, scene.Height, "Moxaro render benchmark, bare");
        // Zero means no frame cap; with one, EndDrawing would wait and the wait would count as
        // drawing time.
        Raylib.SetTargetFPS(0);
        using var replay = new Replay(scene);
        for (var i = 0; i < 10; i++) replay.Draw();
        Console.WriteLine("ready");
        // Ends at the first line that is not a request, or at the end of input, which is how
        // BareReplay.Dispose stops this process.
        while (Console.ReadLine() is { } line && line.StartsWith("frames ", StringComparison.Ordinal))
        {
            var frames = int.Parse(line["frames ".Length..], CultureInfo.InvariantCulture);
            // Allocated before the byte counter is read, and the answer is formatted after it is
            // read again, so neither counts towards the round's bytes.
            var times = new double[frames];
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                var start = Stopwatch.GetTimestamp();
                replay.Draw();
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            var bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
            // Bytes first, then one time per frame, as in "round 0 1.25 1.5" for two frames.
            // BareReplay.Round splits this at spaces and parses it with the invariant culture, so
            // both sides must change together.
            Console.WriteLine("round " + bytes.ToString(CultureInfo.InvariantCulture) + " " + string.Join(' ', times.Select(t => t.ToString("R", CultureInfo.InvariantCulture))));
        }
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The frame uploaded: meshes, shader and textures, drawn as the game draws them.</summary>
    private sealed class Replay : IDisposable
    {
        private readonly ReplayScene _scene;
        private readonly Mesh[] _meshes;
        private readonly uint[] _textures;
        /// <summary>
        /// Unloading takes the whole texture struct, while drawing needs just the id kept in
        /// _textures.
        /// </summary>
        private readonly List<Texture2D> _loaded = new();
        private readonly Shader _shader;
        private Material _material;
        private readonly Camera3D _camera;
        private readonly int _locGloss;

        public Replay(ReplayScene scene)
        {
            _scene = scene;
            _shader = Raylib.LoadShaderFromMemory(scene.VertexShader, scene.FragmentShader);
            // DrawMesh sends the model and normal matrices to the locations held in this table, so
            // they must point at the names used in the recorded shader.
            _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_shader, "matModel");
            _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_shader, "matNormal");
            _locGloss = Raylib.GetShaderLocation(_shader, "gloss");
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _shader;
            _camera = new Camera3D
            {
                Position = scene.CameraPosition,
                Target = scene.CameraTarget,
                Up = scene.CameraUp,
                FovY = scene.FovY,
                Projection = (CameraProjection)scene.Projection,
            };
            // Both arrays keep the scene's order, because draws and runs refer to meshes and
            // textures by index.
            _meshes = scene.Meshes.Select(Upload).ToArray();
            _textures = scene.Textures.Select(Upload).ToArray();
        }

        /// <summary>
        /// The arrays go into memory from raylib's own allocator, since UnloadMesh later frees them
        /// with it. When there are no indices the pointer stays null and raylib draws the vertices
        /// in sequence.
        /// </summary>
        private static Mesh Upload(ReplayScene.MeshData data)
        {
            var mesh = new Mesh { VertexCount = data.VertexCount, TriangleCount = data.TriangleCount };
            mesh.Vertices = Copy(data.Vertices);
            mesh.Normals = Copy(data.Normals);
            mesh.TexCoords = Copy(data.TexCoords);
            if (data.Indices.Length > 0)
            {
                mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(data.Indices.Length * sizeof(ushort)));
                data.Indices.CopyTo(new Span<ushort>(mesh.Indices, data.Indices.Length));
            }
            // Passed by ref because the upload stores the GPU buffer ids in the struct, which
            // DrawMesh needs; false asks for static buffers, as the vertices never change.
            Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }

        private static float* Copy(float[] a)
        {
            // A null pointer tells raylib that the mesh lacks this attribute.
            if (a.Length == 0) return null;
            var p = (float*)Raylib.MemAlloc((uint)(a.Length * sizeof(float)));
            a.CopyTo(new Span<float>(p, a.Length));
            return p;
        }

        private uint Upload(ReplayScene.TextureData data)
        {
            var pixels = Raylib.MemAlloc((uint)data.Pixels.Length);
            data.Pixels.CopyTo(new Span<byte>(pixels, data.Pixels.Length));
            var image = new Image { Data = pixels, Width = data.Width, Height = data.Height, Mipmaps = 1, Format = data.Format };
            var texture = Raylib.LoadTextureFromImage(image);
            // Frees the pixel buffer allocated above, which the image owns; the texture has its
            // own copy on the GPU.
            Raylib.UnloadImage(image);
            // Mipmaps come before the filter, because raylib grants trilinear filtering only to a
            // texture whose mipmap count is above 1.
            if (data.Mipmaps) Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, data.Filter);
            if (data.Clamp) Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            _loaded.Add(texture);
            return texture.Id;
        }

        public void Draw()
        {
            var s = _scene;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(s.Background);
            SetVec3("lightDir", s.LightDir);
            SetVec3("lightColor", s.LightColor);
            SetVec3("ambient", s.Ambient);
            SetVec3("viewPos", _camera.Position);
            Raylib.BeginMode3D(_camera);
            foreach (var (mesh, model, color, gloss) in s.Draws)
            {
                // One material serves all the meshes, so its colour and the gloss uniform must be
                // set again before each draw.
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
                var g = gloss;
                Raylib.SetShaderValue(_shader, _locGloss, &g, ShaderUniformDataType.Float);
                Raylib.DrawMesh(_meshes[mesh], _material, model);
            }
            Raylib.EndMode3D();

            // rlgl queues vertices but applies state changes at once, so whatever is pending is
            // flushed before culling and depth testing go off. Without depth testing the quads
            // cover each other in list order.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthTest();
            var v = s.Vertices;
            foreach (var run in s.Runs)
            {
                // Position is cut down and size rounded up to whole pixels: x 10.5 with width 20.2
                // becomes x 10 with width 21.
                if (run.Clipped) Raylib.BeginScissorMode((int)run.Clip.X, (int)run.Clip.Y, (int)MathF.Ceiling(run.Clip.Width), (int)MathF.Ceiling(run.Clip.Height));
                // Flushes now if the run's vertices would not fit in the current batch, as that
                // should not happen between Begin and End.
                Rlgl.CheckRenderBatchLimit(run.Count);
                Rlgl.SetTexture(run.Texture < 0 ? Rlgl.GetTextureIdDefault() : _textures[run.Texture]);
                Rlgl.Begin((int)DrawMode.Quads);
                for (var i = run.First; i < run.First + run.Count; i++)
                {
                    // Red is the lowest byte: 0x80402010 gives red 0x10, green 0x20, blue 0x40 and
                    // alpha 0x80.
                    var c = s.Colors[i];
                    Rlgl.Color4ub((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
                    // Four floats a vertex, so vertex 3 has its position at 12 and 13 and its
                    // texture coordinates at 14 and 15. FlipV turns v 0.25 into 0.75. The recorded
                    // y runs upwards and raylib's downwards, so in a window 960 high y 900 is
                    // drawn at 60.
                    Rlgl.TexCoord2f(v[i * 4 + 2], run.FlipV ? 1f - v[i * 4 + 3] : v[i * 4 + 3]);
                    Rlgl.Vertex2f(v[i * 4], s.Height - v[i * 4 + 1]);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
                if (!run.Clipped) continue;
                // A clipped run has to be drawn while its scissor is still set; unclipped runs
                // stay queued and can share a batch.
                Rlgl.DrawRenderBatchActive();
                Raylib.EndScissorMode();
            }
            // Draws the remaining quads before the state they rely on is undone; the next frame's
            // meshes need culling and depth testing back on.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthTest();
            Raylib.EndDrawing();
        }

        private void SetVec3(string name, System.Numerics.Vector3 value)
        {
            var loc = Raylib.GetShaderLocation(_shader, name);
            // A location of -1 means the linked shader has no such active uniform, and the value
            // is skipped.
            if (loc >= 0) Raylib.SetShaderValue(_shader, loc, &value, ShaderUniformDataType.Vec3);
        }

        public void Dispose()
        {
            foreach (var m in _meshes) Raylib.UnloadMesh(m);
            foreach (var t in _loaded) Raylib.UnloadTexture(t);
            Raylib.UnloadShader(_shader);
        }
    }
}
