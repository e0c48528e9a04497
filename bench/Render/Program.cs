using System.Diagnostics;
using System.Numerics;
using Moxaro.Engine.Backend;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Rendering;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Storage;
using Moxaro.Engine.Ui;
using Moxaro.Engine.Ui.Rendering;
using Moxaro.Game.Foundation;
using Moxaro.Game.Play;
using Moxaro.Game.UI;
using Raylib_cs;
using RCamera = Raylib_cs.Camera3D;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Moxaro.Bench.Render;

/// <summary>Times whole frames in the real window with the frame cap off: the game on a level of 100 pieces with its level screen, tray and
/// effects and the App's runtime and allocator settings, against a bare raylib loop in a process of its own with none of them (bench/Render/Bare)
/// that draws the same meshes with the same shader and the same UI quads with the same textures, written out from the game's last frame, in
/// alternating rounds; then the frames of level spawns, and the App's own frame. Run under a display (xvfb-run -a): dotnet run -c Release --project bench/Render [-- --quick] [--spawns N].</summary>
public static unsafe class Program
{
    private const int Width = 540;
    private const int Height = 960;
    private const int Pieces = 100;
    private static int s_settle;
    private static int s_spawns;

    public static int Main(string[] args)
    {
        if (args.Contains("--app-frame")) return AppFrame.Run(args.Contains("--quick"));
        var quick = args.Contains("--quick");
        var frames = quick ? 20 : 300;
        s_spawns = quick ? 2 : 12;
        if (Array.IndexOf(args, "--spawns") is var at and >= 0 && at + 1 < args.Length) s_spawns = int.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture);
        s_settle = quick ? 30 : 180;
        var data = Path.Combine(Path.GetTempPath(), "moxaro-bench-render-" + Guid.NewGuid().ToString("N"));
        try
        {
            return Run(frames, data);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    private static int Run(int frames, string data) => Run(frames, data, quick: frames < 100);

    private static int Run(int frames, string data, bool quick)
    {
        DataPaths.Override(data);
        Prefs.UseMemory();
        // A player past the tutorial whose level has unlocked objects to show.
        Prefs.SetString(SaveManager.key, new SaveData { currentLevel = 10009, starLevel = 4, energy = 5, coins = 300 }.ToJson());
        var paced = new PacedBackend(new RaylibBackend(Width, Height, "Moxaro render benchmark"));
        Application.Boot(paced);
        EngineLog.Enabled = false;
        RootTemplate.Register();
        GameManager.shell = new UILevelShell();
        RootTemplate.CreateFirstScene();
        Logger.enabled = false;
        if (!Until(() => GameManager.started && !GameManager.loading && GameManager.isStartScene, 1200))
            return Fail("the game did not start");
        GameManager.SpawnLevel(10009, null);
        if (!Until(() => !GameManager.loading && !GameManager.isStartScene && Window.Get<MainWindow>() is { } w && w.Node.ActiveInHierarchy, 600))
            return Fail("the level did not start");
        var level = new List<LevelElement>();
        LevelPlay.instance.GetPieces(level);
        TestPile.Spawn(Math.Max(0, (Pieces - level.Count) / 2), seed: 7);
        // The pile settles and the level screen's opening animations end.
        Steps(s_settle);

        if (Environment.GetEnvironmentVariable("BENCH_TRACE") == "1")
        {
            foreach (var c in SceneManager.FindAll<Camera>())
                Console.WriteLine($"camera {c.Node.Name} active={c.Node.ActiveInHierarchy} enabled={c.Enabled} target={c.TargetTexture?.Width}x{c.TargetTexture?.Height} mask={c.CullingMask:X} clear={c.ClearColor} depth={c.Depth}");
        }
        paced.Inner.Uncap();
        // Warm-up, then the game's frames (update, play, 3D and UI) and the bare frames in alternating rounds, so a machine whose load
        // drifts weighs on both alike.
        Steps(10);
        var backend = paced;
        // The bare side replays the frame in a process of its own, with none of the App's runtime or allocator settings.
        var scene = TakeFromScene();
        var bare = BareReplay.Start(scene);
        var rounds = frames >= 100 ? 10 : 2;
        var per = frames / rounds;
        var game = new Samples();
        var update = new Samples();
        var gameDraw = new Samples();
        var draw = new Samples();
        var raw = new Samples();
        long steps = 0, stepped = 0;
        void GameFrame()
        {
            paced.RenderMs = 0;
            var start = Stopwatch.GetTimestamp();
            Application.Step();
            var total = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            update.Times.Add(total - paced.RenderMs);
            gameDraw.Times.Add(paced.RenderMs);
            steps += PlayWorld.simulation.LastAdvanceSteps;
            stepped++;
        }
        for (var r = 0; r < rounds; r++)
        {
            Measure(per, GameFrame, game);
            // The same frame drawn again without the update: what the engine's drawing alone costs.
            Measure(per, backend.Render, draw);
            bare.Round(per, raw);
        }
        bare.Dispose();
        // The parts of the game's update that cost most: the UI layout pass and the play's simulation step.
        var ui = Measure(frames, UiSystem.RunPass, new Samples());
        var sim = Measure(frames, () => PlayWorld.simulation.Step(), new Samples());
        var spawns = Spawns(paced, Math.Max(1, s_spawns));
        if (spawns == null) return Fail("a level spawn did not finish");
        Application.Quit();
        Application.Step();

        var app = AppFrame.InChild(quick);
        Console.WriteLine($".NET {Environment.Version}, {Environment.ProcessorCount} logical processors, window {Width}x{Height}, renderer '{GlRenderer()}', frame cap off.");
        Console.WriteLine($"game frame: each a 60 fps frame's time, {steps / (double)stepped:F2} physics steps a frame; {paced.Inner.LastMeshDraws} mesh draws over {SceneManager.FindAll<Camera>().Count(c => c.Enabled && c.Node.ActiveInHierarchy)} cameras.");
        Console.WriteLine($"scene: {scene.Draws.Count} meshes, {scene.Runs.Sum(r => r.Count) / 4} UI quads in {scene.Runs.Count} texture runs; {frames} frames each in {rounds} alternating rounds.");
        Console.WriteLine("frame        median ms   p95 ms   max ms    B/frame");
        Console.WriteLine(game.Format("game"));
        Console.WriteLine(update.Format(" update"));
        Console.WriteLine(gameDraw.Format(" draw"));
        Console.WriteLine(draw.Format("draw again"));
        Console.WriteLine(ui.Format(" ui pass"));
        Console.WriteLine(sim.Format(" play step"));
        Console.WriteLine(raw.Format("bare raylib"));
        Console.WriteLine($"ratio        {game.Median / raw.Median,9:F2}  {game.P95 / raw.P95,7:F2}");
        Console.WriteLine();
        Console.WriteLine($"level spawns: {spawns.Value.Release.Times.Count}, each the frame that lets the native heap's free memory go, and the {AfterSpawn} frames after it.");
        Console.WriteLine("             median ms   p95 ms   max ms    B/frame");
        Console.WriteLine(spawns.Value.Release.Format("release"));
        Console.WriteLine(spawns.Value.Frame.Format("spawn frame"));
        Console.WriteLine(spawns.Value.After.Format("frames after"));
        if (app != null)
        {
            Console.WriteLine();
            Console.WriteLine(app);
        }
        return 0;
    }

    private const int AfterSpawn = 5;

    // Spawns the level again and again; for each spawn the main thread's time in the call that lets the native heap's free memory go,
    // the whole frame it came in, and the frames after it (where a trim run beside the frame would show as a wait on the heap's lock).
    private static (Samples Release, Samples Frame, Samples After)? Spawns(PacedBackend paced, int count)
    {
        var release = new Samples();
        var frame = new Samples();
        var after = new Samples();
        for (var i = 0; i < count; i++)
        {
            var releases = paced.Releases;
            GameManager.SpawnLevel(10009, null);
            var seen = -1;
            for (var f = 0; f < 600 && (seen < 0 || f <= seen + AfterSpawn); f++)
            {
                paced.ReleaseMs = 0;
                var start = Stopwatch.GetTimestamp();
                Application.Step();
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (seen >= 0)
                {
                    after.Times.Add(ms);
                }
                else if (paced.Releases > releases)
                {
                    seen = f;
                    release.Times.Add(paced.ReleaseMs);
                    frame.Times.Add(ms);
                }
            }
            if (seen < 0) return null;
            // The level screen's opening ends before the next spawn, as a player's level lasts far longer than the trim.
            Steps(60);
        }
        return (release, frame, after);
    }

    private static int Fail(string what)
    {
        Console.Error.WriteLine("bench/Render: " + what);
        return 1;
    }

    private static string GlRenderer()
    {
        var p = Rlgl.GetVersion();
        return p.ToString();
    }

    private static bool Until(Func<bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Application.Step();
        }
        return done();
    }

    private static void Steps(int n)
    {
        for (var i = 0; i < n; i++) Application.Step();
    }

    private static Samples Measure(int frames, Action frame, Samples into)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            frame();
            into.Times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        into.Bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
        return into;
    }

    /// <summary>The raylib window with every frame's time fixed at a 60 fps frame, so each frame runs one physics step however slow the
    /// machine draws, and always in front; also times each render and each release of free native memory.</summary>
    private sealed class PacedBackend(RaylibBackend inner) : IBackend
    {
        public RaylibBackend Inner { get; } = inner;

        public double RenderMs;

        public string Name => Inner.Name;

        public bool CloseRequested => Inner.CloseRequested;

        public void Open() => Inner.Open();

        public float FrameDelta() => 1f / 60f;

        public double RealTime() => Inner.RealTime();

        // The bare replay's window takes the focus when it opens; the game plays on as the window in front, not as one left for another.
        public void PollEvents(BackendEvents events)
        {
            Inner.PollEvents(events);
            events.Focused = true;
            events.Paused = false;
        }

        public void Render()
        {
            var start = Stopwatch.GetTimestamp();
            Inner.Render();
            RenderMs += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        public void SetTargetFrameRate(int fps) => Inner.SetTargetFrameRate(fps);

        public bool Screenshot(string path) => Inner.Screenshot(path);

        public double ReleaseMs;

        public int Releases;

        public void ReleaseFreeMemory()
        {
            var start = Stopwatch.GetTimestamp();
            Inner.ReleaseFreeMemory();
            ReleaseMs += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            Releases++;
        }

        public void Close() => Inner.Close();
    }

    internal sealed class Samples
    {
        public readonly List<double> Times = new();
        public long Bytes;

        public double Median => Sorted()[Times.Count / 2];

        public double P95 => Sorted()[(int)(Times.Count * 0.95)];

        public string Format(string name)
        {
            var sorted = Sorted();
            return $"{name,-12} {sorted[sorted.Length / 2],9:F3}  {sorted[(int)(sorted.Length * 0.95)],7:F3}  {sorted[^1],7:F3}  {Bytes / (double)sorted.Length,9:F0}";
        }

        private double[] Sorted()
        {
            var a = Times.ToArray();
            Array.Sort(a);
            return a;
        }
    }

    /// <summary>The game's last frame as plain data for the bare replay: one mesh draw per renderer with the lit shader, then the UI's quads per
    /// texture run, the textures read back from the GPU.</summary>
    private static ReplayScene TakeFromScene()
    {
        var scene = new ReplayScene { Width = Width, Height = Height, VertexShader = LitShader.Vertex, FragmentShader = LitShader.Fragment };
        var camera = Root.worldCamera!;
        var p = camera.Node.Position;
        scene.CameraPosition = Flip(p);
        scene.CameraTarget = Flip(p + camera.Node.Forward);
        scene.CameraUp = Flip(camera.Node.Up);
        scene.FovY = camera.Orthographic ? camera.OrthographicSize * 2f : camera.FieldOfView;
        scene.Projection = (int)(camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
        scene.Background = ToRaylib(camera.Background);
        var light = SceneManager.FindFirst<DirectionalLight>()!;
        scene.LightDir = Flip(light.Node.Forward);
        scene.LightColor = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
        scene.Ambient = new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B);

        // The same shapes as the game's renderer, as vertex arrays.
        var meshes = new Dictionary<PrimitiveMesh, int>();
        foreach (var renderer in SceneManager.FindAll<MeshRenderer>())
        {
            if (!renderer.Enabled || !renderer.Node.ActiveInHierarchy || (camera.CullingMask & (1 << renderer.Node.Layer)) == 0) continue;
            if (!meshes.TryGetValue(renderer.Mesh, out var index))
            {
                var mesh = RaylibBackend.GenerateMesh(renderer.Mesh);
                meshes[renderer.Mesh] = index = scene.Meshes.Count;
                scene.Meshes.Add(new ReplayScene.MeshData(mesh.VertexCount, mesh.TriangleCount,
                    Floats(mesh.Vertices, mesh.VertexCount * 3), Floats(mesh.Normals, mesh.VertexCount * 3), Floats(mesh.TexCoords, mesh.VertexCount * 2),
                    mesh.Indices == null ? Array.Empty<ushort>() : new ReadOnlySpan<ushort>(mesh.Indices, mesh.TriangleCount * 3).ToArray()));
                Raylib.UnloadMesh(mesh);
            }
            var s = Matrix4x4.CreateScale(1, 1, -1);
            scene.Draws.Add((index, Matrix4x4.Transpose(s * renderer.Node.LocalToWorld * s), ToRaylib(renderer.Color), renderer.Gloss));
        }

        var list = UiSystem.DrawList;
        scene.Vertices = new float[list.VertexCount * 4];
        scene.Colors = new uint[list.VertexCount];
        for (var i = 0; i < list.VertexCount; i++)
        {
            ref var v = ref list.Vertices[i];
            (scene.Vertices[i * 4], scene.Vertices[i * 4 + 1], scene.Vertices[i * 4 + 2], scene.Vertices[i * 4 + 3]) = (v.Position.X, v.Position.Y, v.Uv.X, v.Uv.Y);
            scene.Colors[i] = v.Rgba;
        }
        var textures = new Dictionary<uint, int>();
        foreach (var cmd in list.Commands)
        {
            // Sampled as the game samples each: atlases trilinear from their mip chain, sprites bilinear and clamped, live previews as raylib leaves them.
            (RTexture Texture, TextureFilter Filter, bool Mipmaps, bool Clamp, bool FlipV)? source = cmd.Texture switch
            {
                RaylibFontFace face => (face.Atlas, TextureFilter.Trilinear, true, false, false),
                Moxaro.Engine.Ui.Texture2D { Native: RTexture t } => (t, TextureFilter.Bilinear, false, true, false),
                RenderTexture { Native: RenderTexture2D rt } => (rt.Texture, TextureFilter.Point, false, false, true),
                _ => null,
            };
            if (cmd.Texture != null && (source == null || source.Value.Texture.Id == 0)) continue;
            var index = -1;
            if (source is { } src && !textures.TryGetValue(src.Texture.Id, out index))
            {
                var image = Raylib.LoadImageFromTexture(src.Texture);
                var size = Raylib.GetPixelDataSize(image.Width, image.Height, image.Format);
                textures[src.Texture.Id] = index = scene.Textures.Count;
                scene.Textures.Add(new ReplayScene.TextureData(image.Width, image.Height, image.Format, src.Filter, src.Mipmaps, src.Clamp,
                    new ReadOnlySpan<byte>(image.Data, size).ToArray()));
                Raylib.UnloadImage(image);
            }
            var clip = new Rectangle(cmd.Clip.xMin, Height - cmd.Clip.yMax, cmd.Clip.xMax - cmd.Clip.xMin, cmd.Clip.yMax - cmd.Clip.yMin);
            scene.Runs.Add((index, source?.FlipV ?? false, cmd.FirstVertex, cmd.VertexCount, cmd.Clipped, clip));
        }
        return scene;
    }

    private static float[] Floats(float* p, int count) => p == null ? Array.Empty<float>() : new ReadOnlySpan<float>(p, count).ToArray();

    private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static RColor ToRaylib(Moxaro.Engine.Rendering.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }
}
