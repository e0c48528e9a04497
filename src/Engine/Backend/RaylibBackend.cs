using System.Numerics;
using System.Runtime.InteropServices;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Rendering;
using Moxaro.Engine.Scene;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RCamera = Raylib_cs.Camera3D;

namespace Moxaro.Engine.Backend;

/// <summary>A real, resizable portrait window drawn through raylib.</summary>
public sealed unsafe class RaylibBackend : IBackend, IClipboard, IOpensAhead
{
    private readonly int _width;
    private readonly int _height;
    private readonly string _title;
    private readonly bool _antiAliasing;
    private readonly Dictionary<PrimitiveMesh, Mesh> _meshes = new();
    private readonly Ui.Rendering.RaylibUiRenderer _ui = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<DirectionalLight> _lights = new();
    private Shader _shader;
    private Material _material;
    private int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locGloss;
    private bool _open;
    private bool _leftDown;
    private Thread? _opening;
    private Exception? _openFailure;
    private bool _handedOff;
    private int _targetFps;
    private double _frameStart;
    // Frames keep to their rate in the window library's event wait instead of raylib's sleep, so that a close or a quit signal ends the wait;
    // the calls are found once the window is open, and the wake is let go under its lock when the window closes.
    private delegate* unmanaged[Cdecl]<double, void> _waitEvents;
    private delegate* unmanaged[Cdecl]<nint, int> _shouldClose;
    private delegate* unmanaged[Cdecl]<void> _postEmptyEvent;
    private nint _window;
    private volatile bool _closeSeen;
    private readonly Lock _wakeLock = new();
    private static nint s_checkConnection;
    private static nint s_x11;

    /// <summary>Describes the window to open.</summary>
    public RaylibBackend(int width = 540, int height = 960, string title = "Moxaro", bool antiAliasing = true)
    {
        _width = width;
        _height = height;
        _title = title;
        _antiAliasing = antiAliasing;
    }

    /// <summary>Extra drawing after the 3D pass, in screen space (the UI layer hangs here).</summary>
    public static event Action? DrawOverlay;

    /// <inheritdoc />
    public string Name => "raylib";

    /// <summary>Meshes drawn in the last frame, over every camera; for the render benchmark.</summary>
    internal int LastMeshDraws { get; private set; }

    /// <inheritdoc />
    public bool CloseRequested => _open && (_closeSeen || Raylib.WindowShouldClose());

    /// <inheritdoc />
    public void Open()
    {
        BeginOpen();
        FinishOpen();
    }

    /// <summary>The window library's own log: off outside debug mode, its warnings in it.</summary>
    internal static TraceLogLevel WindowLibraryLogLevel => EngineLog.Quiet ? TraceLogLevel.None : TraceLogLevel.Warning;

    /// <summary>Starts opening the window. Where the window library's context switch can be reached the window library starts and the window and its
    /// GL context are made on a worker thread, so this thread may go on with work that needs neither; <see cref="FinishOpen"/> completes the opening on this thread.</summary>
    /// <remarks>Until then nothing of the window may be used: the screen has the asked-for size, the frame rate is kept for later, the clipboard is empty.
    /// A display that cannot be opened is found here; one the window library cannot start on, only by <see cref="FinishOpen"/>.</remarks>
    public void BeginOpen()
    {
        if (_open || _opening != null) return;
        // Without a display the window library fails and raylib goes on to crash; say why instead.
        if (DisplayProblem(startWindowLibrary: false) is { } problem) throw new NoDisplayException(problem);
        Raylib.SetTraceLogLevel(WindowLibraryLogLevel);
        // Before the font atlases: the first large block freed would otherwise move every later one into the heap.
        NativeHeap.KeepLargeBlocksMapped();
        _ui.Prepare();
        var flags = ConfigFlags.ResizableWindow;
        if (_antiAliasing) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Loop.Screen.Set(_width, _height);
        _openFailure = null;
        _handedOff = false;
        _opening = new Thread(OpenOnWorker) { Name = "window opening", IsBackground = true };
        _opening.Start();
    }

    /// <summary>Completes <see cref="BeginOpen"/> (begun here when it was not): waits for the window, takes its GL context onto this thread and loads what drawing needs.</summary>
    public void FinishOpen()
    {
        if (_open) return;
        if (_opening == null) BeginOpen();
        _opening!.Join();
        _opening = null;
        if (_openFailure is { } failure)
        {
            _openFailure = null;
            ReleaseDisplayCheck();
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }
        // Without the context switch the window is made here, on the thread that draws.
        if (_handedOff) MakeContextCurrent((nint)Raylib.GetWindowHandle());
        else InitWindow();
        ReleaseDisplayCheck();
        if (!Raylib.IsWindowReady()) throw new NoDisplayException(NoDisplay("the window could not be opened on the display '" + Environment.GetEnvironmentVariable("DISPLAY") + "'"));
        Raylib.SetWindowMinSize(180, 320);
        // Escape is the game's back key, not a quit key.
        Raylib.SetExitKey(KeyboardKey.Null);
        _open = true;
        _leftDown = false;
        FindPacingCalls();
        if (_targetFps != 0) Raylib.SetTargetFPS(RaylibFrameRate);
        if (!MouseButtonHook.Attach()) EngineLog.Log("Mouse buttons are read once a frame.");
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_shader, "matModel");
        _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_shader, "matNormal");
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locGloss = Raylib.GetShaderLocation(_shader, "gloss");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        Loop.Screen.Set(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        if (hz > 0) Loop.Screen.RefreshRate = hz;
        _frameStart = Raylib.GetTime();
        _ui.Open();
        Rendering.RenderTexture.Releasing += static t =>
        {
            if (t.Native is RenderTexture2D rt) Raylib.UnloadRenderTexture(rt);
        };
    }

    /// <inheritdoc />
    public bool Opened => _open || _opening is not { IsAlive: true };

    /// <inheritdoc />
    public bool WaitOpened(TimeSpan timeout) => _open || _opening is not { } opening || opening.Join(timeout);

    private const string MakeContextCurrentName = "glfwMakeContextCurrent";

    // The worker starts the window library (raylib goes on after a failed start and crashes, so it is started first), makes the window with its
    // context current here and lets the context go for the thread that finishes the opening. Without the context switch it leaves the window to that thread.
    // The window library asks for its start and its windows on the main thread and promises nothing else. On X11 the opening holds without
    // that promise: X11 ties a window to no thread, every call goes through the one display connection, and the worker's calls end (the
    // thread is joined) before the main thread makes any.
    // Other systems tie a window to the thread that made it (the Windows message queue, Cocoa's main thread, a Wayland event queue), so
    // there the worker does nothing and the window is started and made on the thread that draws.
    private void OpenOnWorker()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            if (WindowLibrary.TryStart() == false)
            {
                _openFailure = new NoDisplayException(NoDisplay($"the window library cannot start on the display '{Environment.GetEnvironmentVariable("DISPLAY")}'"));
                return;
            }
            if (WindowLibrary.Address(MakeContextCurrentName) == 0) return;
            Raylib.InitWindow(_width, _height, _title);
            if (!Raylib.IsWindowReady()) return;
            MakeContextCurrent(0);
            _handedOff = true;
        }
        catch (Exception e)
        {
            _openFailure = e;
        }
    }

    private void InitWindow() => Raylib.InitWindow(_width, _height, _title);

    private static void MakeContextCurrent(nint window) =>
        ((delegate* unmanaged[Cdecl]<nint, void>)WindowLibrary.Address(MakeContextCurrentName))(window);

    /// <inheritdoc />
    /// <remarks>Measured from the start of one frame to the start of the next, so that frames held back, which the window library does not time, count too.</remarks>
    public float FrameDelta()
    {
        if (!_open) return 0f;
        var now = Raylib.GetTime();
        var delta = now - _frameStart;
        _frameStart = now;
        return (float)Math.Clamp(delta, 0.0, 0.25);
    }

    /// <inheritdoc />
    public double RealTime() => _open ? Raylib.GetTime() : 0;

    /// <inheritdoc />
    public void PollEvents(BackendEvents events)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        events.Size = (w, h);
        events.Focused = Raylib.IsWindowFocused();
        // A desktop window the player has left counts as an application in the background.
        events.Paused = Raylib.IsWindowMinimized() || !events.Focused;
        var mouse = Raylib.GetMousePosition();
        var pos = new Vector2(mouse.X, h - mouse.Y);
        if (MouseButtonHook.Attached) QueueButtonEvents(h, pos);
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) Input.Input.Queue(new Input.PointerEvent(0, Input.PointerPhase.Down, pos));
            else if (Raylib.IsMouseButtonDown(MouseButton.Left)) Input.Input.Queue(new Input.PointerEvent(0, Input.PointerPhase.Drag, pos));
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Input.Input.Queue(new Input.PointerEvent(0, Input.PointerPhase.Up, pos));
        }
        if (MouseButtonHook.WheelAttached)
        {
            while (MouseButtonHook.TryTakeWheel(out var notches, out var at)) Input.Input.QueueWheel(new Input.WheelEvent(notches, new Vector2(at.X, h - at.Y)));
        }
        else if (Raylib.GetMouseWheelMove() is var wheel && wheel != 0)
        {
            Input.Input.QueueWheel(new Input.WheelEvent(wheel, pos));
        }
        // The queue of presses keeps a key pressed and released since the last frame, which the key's state no longer shows.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            switch (key)
            {
                case KeyboardKey.Escape:
                    Input.Input.QueueKey(Input.Key.Escape);
                    break;
                case KeyboardKey.Space:
                    Input.Input.QueueKey(Input.Key.Space);
                    break;
                case KeyboardKey.Enter:
                case KeyboardKey.KpEnter:
                    Input.Input.QueueKey(Input.Key.Enter);
                    break;
            }
        }
    }

    // Every press and release of the left button since the last frame, in order, each where it happened; a held button drags to the cursor.
    private void QueueButtonEvents(int height, Vector2 cursor)
    {
        var changed = false;
        while (MouseButtonHook.TryTake(out var e))
        {
            if (e.Button != (int)MouseButton.Left) continue;
            var at = new Vector2(e.Position.X, height - e.Position.Y);
            if (e.Pressed == _leftDown) continue;
            _leftDown = e.Pressed;
            changed = true;
            Input.Input.Queue(new Input.PointerEvent(0, e.Pressed ? Input.PointerPhase.Down : Input.PointerPhase.Up, at));
        }
        if (_leftDown && !changed) Input.Input.Queue(new Input.PointerEvent(0, Input.PointerPhase.Drag, cursor));
    }

    /// <summary>Why no window can open here (no display to open it on, or one the window library cannot start on), or null when one can.</summary>
    /// <remarks>On success the check's connection to the display stays open until the window has opened: on a display server that has just
    /// started, the last client leaving resets the server, and a window opened during that reset cannot connect.</remarks>
    /// <param name="startWindowLibrary">False leaves the window library's start (tens of milliseconds) to whoever opens the window.</param>
    public static string? DisplayProblem(bool startWindowLibrary = true)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display is available: DISPLAY is not set. Run the game on an X11 desktop with OpenGL, or under xvfb-run -a.";
        if (s_checkConnection != 0) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return startWindowLibrary && WindowLibrary.TryStart() == false ? NoDisplay($"the window library cannot start on the display '{display}'") : null;
        // The window library opens the display the same way; a display that cannot be opened here fails there too.
        var open = (delegate* unmanaged[Cdecl]<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var connection = open(null);
        if (connection == 0)
        {
            NativeLibrary.Free(x11);
            return NoDisplay($"the display '{display}' cannot be opened");
        }
        // Without the server's OpenGL extension the window library fails to make the context and raylib goes on to crash.
        if (!HasExtension(x11, connection, "GLX"))
        {
            var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            close(connection);
            NativeLibrary.Free(x11);
            return NoDisplay($"the display '{display}' has no OpenGL (its server lacks the GLX extension)");
        }
        s_x11 = x11;
        s_checkConnection = connection;
        if (startWindowLibrary && WindowLibrary.TryStart() == false)
        {
            ReleaseDisplayCheck();
            return NoDisplay($"the window library cannot start on the display '{display}'");
        }
        return null;
    }

    private static bool HasExtension(nint x11, nint connection, string name)
    {
        if (!NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query)) return true;
        var ascii = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        int opcode, firstEvent, firstError;
        fixed (byte* n = ascii)
        {
            return ((delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)query)(connection, n, &opcode, &firstEvent, &firstError) != 0;
        }
    }

    private static string NoDisplay(string why) => $"no display is available: {why}. Run the game on an X11 desktop with OpenGL, or under xvfb-run -a.";

    // Closes the display check's connection, once the window holds its own or no window will open.
    private static void ReleaseDisplayCheck()
    {
        if (s_checkConnection == 0) return;
        var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(s_x11, "XCloseDisplay");
        close(s_checkConnection);
        NativeLibrary.Free(s_x11);
        s_checkConnection = 0;
        s_x11 = 0;
    }

    /// <inheritdoc />
    /// <remarks>A frame that a quit overtakes is never shown, so its drawing stops at the next step instead of holding the quit up; a frame whose
    /// picture was asked for is drawn whole.</remarks>
    public void Render()
    {
        if (Overtaken()) return;
        CollectScene();
        // Cameras with a target texture draw off screen first, so the UI can show their pictures this frame.
        foreach (var cam in _cameras)
        {
            if (cam.TargetTexture is not { Released: false } target) continue;
            if (Overtaken()) return;
            if (target.Native is not RenderTexture2D rt)
            {
                rt = Raylib.LoadRenderTexture(target.Width, target.Height);
                target.Native = rt;
            }
            Raylib.BeginTextureMode(rt);
            DrawCamera(cam);
            Raylib.EndTextureMode();
        }
        // A frame left after this point is never presented; the window's closing drops its unsent batch.
        Raylib.BeginDrawing();
        if (_cameras.Count == 0) Raylib.ClearBackground(RColor.Black);
        foreach (var cam in _cameras)
        {
            if (cam.TargetTexture != null) continue;
            if (Overtaken()) return;
            DrawCamera(cam);
        }
        if (Overtaken()) return;
        _ui.Draw();
        DrawOverlay?.Invoke();
        if (_pendingShot != null)
        {
            Capture(_pendingShot);
            _pendingShot = null;
        }
        if (Overtaken()) return;
        Raylib.EndDrawing();
        FramesShown++;
        if (OwnPacing) WaitForNextFrame();
    }

    /// <inheritdoc />
    /// <remarks>The window library reads the window's events and keeps to the frame rate when a frame is presented; a held frame does both itself,
    /// so frames and time pass together as when they are shown.</remarks>
    public bool Hold()
    {
        if (!_open) return false;
        if (OwnPacing)
        {
            Raylib.PollInputEvents();
            WaitForNextFrame();
            return false;
        }
        var rest = _targetFps > 0 ? _frameStart + 1.0 / _targetFps - Raylib.GetTime() : 0;
        if (rest > 0) Raylib.WaitTime(rest);
        Raylib.PollInputEvents();
        return false;
    }

    /// <summary>Frames presented in the window since it opened.</summary>
    internal int FramesShown { get; private set; }

    // True once a quit is on its way and no picture of this frame is wanted.
    private bool Overtaken() => _pendingShot == null && Loop.Application.QuitPending;

    private void CollectScene()
    {
        LastMeshDraws = 0;
        _cameras.Clear();
        _renderers.Clear();
        _lines.Clear();
        _lights.Clear();
        var roots = SceneManager.Roots;
        for (var i = 0; i < roots.Count; i++) Collect(roots[i]);
        _cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    // Indexed loops: a foreach over the read-only lists would box an enumerator for every node of every frame.
    private void Collect(Node node)
    {
        if (!node.ActiveSelf || !node.IsAlive) return;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is DirectionalLight sun) _lights.Add(sun);
            if (!c.Enabled) continue;
            if (c is MeshRenderer r) _renderers.Add(r);
            else if (c is Camera cam) _cameras.Add(cam);
            else if (c is LineRenderer line) _lines.Add(line);
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i]);
    }

    private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static RColor ToRaylib(Rendering.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    private void DrawCamera(Camera cam)
    {
        if (cam.ClearColor) Raylib.ClearBackground(ToRaylib(cam.Background));
        var p = cam.Node.Position;
        var camera = new RCamera
        {
            Position = Flip(p),
            Target = Flip(p + cam.Node.Forward),
            Up = Flip(cam.Node.Up),
            FovY = cam.Orthographic ? cam.OrthographicSize * 2f : cam.FieldOfView,
            Projection = cam.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        // The camera's own light when one stands on a layer it sees, else the first light of the scene.
        var light = DirectionalLight.For(cam, _lights);
        var dir = light != null ? Flip(light.Node.Forward) : Vector3.Normalize(new Vector3(-0.3f, -1f, -0.4f));
        var lc = light?.Color ?? Rendering.Color.White;
        var li = light?.Intensity ?? 1f;
        var amb = light?.Ambient ?? new Rendering.Color(0.4f, 0.4f, 0.45f);
        SetVec3(_locLightDir, dir);
        SetVec3(_locLightColor, new Vector3(lc.R * li, lc.G * li, lc.B * li));
        SetVec3(_locAmbient, new Vector3(amb.R, amb.G, amb.B));
        SetVec3(_locViewPos, camera.Position);
        Raylib.BeginMode3D(camera);
        foreach (var r in _renderers)
        {
            if (!r.Node.ActiveInHierarchy || (cam.CullingMask & (1 << r.Node.Layer)) == 0) continue;
            var model = Flip(r.Node.LocalToWorld);
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(r.Color);
            var gloss = r.Gloss;
            Raylib.SetShaderValue(_shader, _locGloss, &gloss, ShaderUniformDataType.Float);
            Raylib.DrawMesh(MeshFor(r.Mesh), _material, Matrix4x4.Transpose(model));
            LastMeshDraws++;
        }
        if (_lines.Count > 0) DrawLines(cam, camera, dir, new Vector3(lc.R * li, lc.G * li, lc.B * li), new Vector3(amb.R, amb.G, amb.B));
        Raylib.EndMode3D();
    }

    // Each segment is a quad in the plane that holds the segment and faces the camera; lit strips take the light as a surface facing it.
    private void DrawLines(Camera cam, RCamera camera, Vector3 lightDir, Vector3 lightColor, Vector3 ambient)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var line in _lines)
        {
            if (!line.Node.ActiveInHierarchy || (cam.CullingMask & (1 << line.Node.Layer)) == 0) continue;
            var points = line.Positions;
            if (points.Length < 2 || !(line.Width > 0f)) continue;
            var color = line.Color;
            if (line.Lit)
            {
                var toCamera = Vector3.Normalize(camera.Position - camera.Target);
                var shade = ambient + lightColor * MathF.Max(0f, Vector3.Dot(toCamera, -Vector3.Normalize(lightDir)));
                color = new Rendering.Color(MathF.Min(1f, color.R * shade.X), MathF.Min(1f, color.G * shade.Y), MathF.Min(1f, color.B * shade.Z), color.A);
            }
            var c = ToRaylib(color);
            var half = line.Width * 0.5f;
            for (var i = 0; i + 1 < points.Length; i++)
            {
                var a = Flip(points[i]);
                var b = Flip(points[i + 1]);
                var view = cam.Orthographic ? camera.Target - camera.Position : (a + b) * 0.5f - camera.Position;
                var side = Vector3.Cross(b - a, view);
                if (side.LengthSquared() < 1e-12f) continue;
                side = Vector3.Normalize(side) * half;
                Raylib.DrawTriangle3D(a - side, b - side, b + side, c);
                Raylib.DrawTriangle3D(a - side, b + side, a + side, c);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static Matrix4x4 Flip(Matrix4x4 m)
    {
        var s = Matrix4x4.CreateScale(1, 1, -1);
        return s * m * s;
    }

    private void SetVec3(int loc, Vector3 v)
    {
        if (loc < 0) return;
        Raylib.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec3);
    }

    private Mesh MeshFor(PrimitiveMesh kind)
    {
        if (_meshes.TryGetValue(kind, out var mesh)) return mesh;
        mesh = GenerateMesh(kind);
        _meshes[kind] = mesh;
        return mesh;
    }

    /// <summary>Uploads a new mesh of a primitive shape, centred on the origin with unit size; the render benchmark draws the same shapes.</summary>
    internal static Mesh GenerateMesh(PrimitiveMesh kind) => kind switch
    {
        PrimitiveMesh.Cube => Raylib.GenMeshCube(1, 1, 1),
        PrimitiveMesh.Sphere => Raylib.GenMeshSphere(0.5f, 16, 24),
        PrimitiveMesh.Cylinder => Centered(Raylib.GenMeshCylinder(0.5f, 1f, 24), -0.5f),
        PrimitiveMesh.Cone => Centered(Raylib.GenMeshCone(0.5f, 1f, 24), -0.5f),
        PrimitiveMesh.Torus => Raylib.GenMeshTorus(0.25f, 0.75f, 16, 24),
        PrimitiveMesh.Capsule => Raylib.GenMeshSphere(0.5f, 16, 24),
        PrimitiveMesh.Hemisphere => Raylib.GenMeshHemiSphere(0.5f, 12, 24),
        PrimitiveMesh.Knot => Raylib.GenMeshKnot(0.25f, 0.5f, 64, 64),
        PrimitiveMesh.Plane => Raylib.GenMeshPlane(1, 1, 1, 1),
        _ => Raylib.GenMeshCube(1, 1, 1),
    };

    // raylib builds cylinders and cones from y = 0 up; shift them so they are centred like the other shapes.
    private static Mesh Centered(Mesh mesh, float dy)
    {
        var v = mesh.Vertices;
        for (var i = 0; i < mesh.VertexCount; i++) v[i * 3 + 1] += dy;
        Raylib.UpdateMeshBuffer(mesh, 0, v, mesh.VertexCount * 3 * sizeof(float), 0);
        return mesh;
    }

    /// <inheritdoc />
    public void ReleaseFreeMemory() => NativeHeap.ReleaseFreePagesInBackground();

    /// <inheritdoc />
    public void SetTargetFrameRate(int fps)
    {
        _targetFps = fps > 0 ? fps : 60;
        if (_open) Raylib.SetTargetFPS(RaylibFrameRate);
    }

    /// <summary>Runs frames as fast as they come, with no frame-rate cap, until one is asked for again; for benchmarks that time the frame itself.</summary>
    internal void Uncap()
    {
        _targetFps = 0;
        if (_open) Raylib.SetTargetFPS(0);
    }

    private bool OwnPacing => _waitEvents != null;

    // The cap raylib keeps itself: none when the frames wait in the event wait.
    private int RaylibFrameRate => OwnPacing ? 0 : _targetFps;

    // All three calls or none: without them raylib keeps to the frame rate itself.
    private void FindPacingCalls()
    {
        var wait = WindowLibrary.Address("glfwWaitEventsTimeout");
        var shouldClose = WindowLibrary.Address("glfwWindowShouldClose");
        var post = WindowLibrary.Address("glfwPostEmptyEvent");
        if (wait == 0 || shouldClose == 0 || post == 0) return;
        _window = (nint)Raylib.GetWindowHandle();
        _waitEvents = (delegate* unmanaged[Cdecl]<double, void>)wait;
        _shouldClose = (delegate* unmanaged[Cdecl]<nint, int>)shouldClose;
        lock (_wakeLock) _postEmptyEvent = (delegate* unmanaged[Cdecl]<void>)post;
    }

    // Waits out the rest of the frame's time, reading the window's events as they come (raylib's next poll carries on from them): a close of
    // the window or a quit asked for meanwhile ends the wait, so the quit begins at once instead of at the next frame.
    private void WaitForNextFrame()
    {
        if (_targetFps <= 0) return;
        var deadline = _frameStart + 1.0 / _targetFps;
        while (!Loop.Application.QuitPending)
        {
            if (_shouldClose(_window) != 0)
            {
                _closeSeen = true;
                return;
            }
            var rest = deadline - Raylib.GetTime();
            if (rest <= 0) return;
            _waitEvents(rest);
        }
    }

    /// <inheritdoc />
    public void Wake()
    {
        lock (_wakeLock)
        {
            if (_postEmptyEvent != null) _postEmptyEvent();
        }
    }

    private string? _pendingShot;
    private readonly HashSet<string> _written = new(StringComparer.Ordinal);

    /// <inheritdoc />
    public bool Screenshot(string path)
    {
        // A window still opening draws its first frame once it is open.
        if (!_open && _opening == null) return false;
        _pendingShot = path;
        return true;
    }

    /// <summary>Whether a picture asked for through <see cref="Screenshot"/> under this path has been written.</summary>
    public bool HasWritten(string path) => _written.Contains(Path.GetFullPath(path));

    // The folder is the caller's to provide: a picture for a folder that is not there fails rather than making one.
    private void Capture(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var image = Raylib.LoadImageFromScreen();
            if (Raylib.ExportImage(image, full)) _written.Add(full);
            else EngineLog.Error($"Screenshot to '{path}' could not be written.");
            Raylib.UnloadImage(image);
        }
        catch (Exception e)
        {
            EngineLog.Error($"Screenshot to '{path}' failed: {e.Message}");
        }
    }

    /// <inheritdoc />
    public string GetClipboardText() => _open ? Raylib.GetClipboardText_() ?? string.Empty : string.Empty;

    /// <inheritdoc />
    public void SetClipboardText(string text)
    {
        if (!_open) return;
        Raylib.SetClipboardText(text);
        _clipboardSet = true;
    }

    private bool _clipboardSet;

    /// <summary>Set when the process ends right after the window closes: <see cref="Close"/> then leaves the window, its GL context and
    /// the window library to that end, where the display server closes the window with the connection and the system takes back all
    /// their memory at once, instead of freeing each piece first.</summary>
    /// <remarks>The window library's own end still runs where it does more than free: once the game has put text on the clipboard, which it
    /// hands to the desktop's clipboard manager so that the text outlives the process, and in full screen, where it puts the monitor's
    /// mode back.</remarks>
    public bool ClosedByProcessEnd { get; init; }

    /// <inheritdoc />
    public void Close()
    {
        // A window still opening is finished first, so that it closes like any other.
        if (_opening != null)
        {
            try
            {
                FinishOpen();
            }
            catch (NoDisplayException)
            {
                return;
            }
        }
        if (!_open) return;
        lock (_wakeLock) _postEmptyEvent = null;
        if (ClosedByProcessEnd && !_clipboardSet && !Raylib.IsWindowFullscreen())
        {
            _open = false;
            return;
        }
        foreach (var m in _meshes.Values) Raylib.UnloadMesh(m);
        _meshes.Clear();
        _ui.Dispose();
        Raylib.UnloadShader(_shader);
        Raylib.CloseWindow();
        MouseButtonHook.Detach();
        _open = false;
    }
}
