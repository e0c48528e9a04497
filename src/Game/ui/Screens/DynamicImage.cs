using System.Numerics;
using Moxaro.Engine.Rendering;
using Moxaro.Engine.Ui;
using Moxaro.Game.Play;

namespace Moxaro.Game.UI;

/// <summary>A raw image showing 3D level objects rendered off screen by a shared rig of two channels (dynamic and static), with a render-texture pool by exact size.</summary>
public sealed class DynamicImage : AutoInitialize<float, bool>
{
    private static int m_dynamicLayer = -1;
    private static int m_staticLayer = -1;
    private static Node? m_dynamicRoot;
    private static Node? m_objectRoot;
    private static Camera? m_dynamicCamera;
    private static Camera? m_staticCamera;
    private static Node? m_dynamicAnchor;
    private static Node? m_staticAnchor;
    private static TweenBase? m_dynamicAnimation;
    private static TweenBase? m_staticAnimation;
    private static DirectionalLight? m_dynamicLight, m_staticLight;
    private static readonly List<RenderTexture> m_renderTexturePool = new();
    private static readonly Dictionary<RenderTexture, DynamicImage> m_holders = new();
    private static DynamicImage? m_current, m_prev, m_staticCurrent, m_staticPrev;

    private RectTransform? m_rc;
    private float m_cameraSize = 2.4f;
    private RawImage? m_rawImage;
    private RenderTexture? m_texture;
    private bool m_static;

    /// <summary>The layer of the dynamic channel.</summary>
    public static int dynamicLayer => m_dynamicLayer >= 0 ? m_dynamicLayer : m_dynamicLayer = Layers.NameToLayer("Dynamic");

    /// <summary>The layer of the static channel.</summary>
    public static int staticLayer => m_staticLayer >= 0 ? m_staticLayer : m_staticLayer = Layers.NameToLayer("DynamicStatic");

    /// <summary>The rig's root, built on first use.</summary>
    public static Node dynamicRoot => Rig(ref m_dynamicRoot);

    /// <summary>Parent of the spawned preview objects.</summary>
    public static Node objectRoot => Rig(ref m_objectRoot);

    /// <summary>Camera of the dynamic channel.</summary>
    public static Camera dynamicCamera => Rig(ref m_dynamicCamera);

    /// <summary>Camera of the static channel.</summary>
    public static Camera staticCamera => Rig(ref m_staticCamera);

    /// <summary>Spawn pose of dynamic objects.</summary>
    public static Node dynamicAnchor => Rig(ref m_dynamicAnchor);

    /// <summary>Spawn pose of static objects.</summary>
    public static Node staticAnchor => Rig(ref m_staticAnchor);

    /// <summary>Optional wrapper template of dynamic objects.</summary>
    public static TweenBase? dynamicAnimation => m_dynamicAnimation;

    /// <summary>Optional wrapper template of static objects.</summary>
    public static TweenBase? staticAnimation => m_staticAnimation;

    /// <summary>The rig's light.</summary>
    public static DirectionalLight dynamicLight => Rig(ref m_dynamicLight);

    /// <summary>The preview rendering on the dynamic channel, if any.</summary>
    public static DynamicImage? current => m_current;

    /// <summary>The preview rendering on the static channel, if any.</summary>
    public static DynamicImage? staticCurrent => m_staticCurrent;

    /// <summary>The raw image showing the texture; found or added on first use.</summary>
    public RawImage? rawImage => m_rawImage ??= Node.GetComponent<RawImage>() ?? Node.AddComponent<RawImage>();

    /// <summary>This preview's rectangle.</summary>
    public RectTransform? rc => m_rc ??= Node.GetComponent<RectTransform>();

    /// <summary>Width and height of the rectangle.</summary>
    public Vector2 size => rc == null ? Vector2.Zero : new Vector2(rc.rect.width, rc.rect.height);

    /// <summary>The texture this preview renders into; none while given back.</summary>
    public RenderTexture? texture => m_texture;

    /// <summary>Orthographic size given to the camera while this preview renders.</summary>
    public float cameraSize => m_cameraSize;

    /// <summary>The static channel.</summary>
    public bool isStatic => m_static;

    private static T Rig<T>(ref T? field) where T : class
    {
        if (field == null || (field is Node n && !n.Exists()) || (field is Component c && !c.Exists())) CreateDynamic();
        return field!;
    }

    /// <inheritdoc />
    protected override void OnInitialize(float size, bool dynamic)
    {
        m_cameraSize = size;
        m_static = !dynamic;
    }

    /// <summary>Builds the preview of play object <paramref name="id"/>; <paramref name="onComplete"/> hears the object, or none at once when no row has that id.</summary>
    public static void SpawnDynamicObject(int id, Action<Node?>? onComplete = null, bool dynamic = true) =>
        SpawnDynamicObject(GameConfigManager.tablesOrNull == null ? null : GameConfigManager.Find<GameObjectsConfig>(o => o.id == id), onComplete, dynamic);

    /// <summary>Loads the row's object, copies it into the channel's rig and releases the load; none when the row or its asset is missing.</summary>
    public static void SpawnDynamicObject(GameObjectsConfig? row, Action<Node?>? onComplete = null, bool dynamic = true)
    {
        if (row?.name == null)
        {
            onComplete?.Invoke(null);
            return;
        }
        var name = row.name;
        var shell = GameManager.shell;
        shell.LoadAssets(new[] { name }, () =>
        {
            var o = _SpawnDynamicObject(shell.GetTemplate(name), name, dynamic);
            shell.ReleaseAsset(name);
            onComplete?.Invoke(o);
        });
    }

    private static Node? _SpawnDynamicObject(Node? source, string name, bool dynamic)
    {
        if (source == null) return null;
        var anchor = dynamic ? dynamicAnchor : staticAnchor;
        var animation = dynamic ? m_dynamicAnimation : m_staticAnimation;
        var outer = new Node(name);
        outer.SetParent(objectRoot, worldPositionStays: false);
        outer.LocalPosition = anchor.LocalPosition;
        outer.LocalRotation = anchor.LocalRotation;
        outer.LocalScale = anchor.LocalScale;
        var wrapper = animation != null ? SceneManager.Instantiate(animation.Node) : new Node(name);
        wrapper.SetParent(outer, worldPositionStays: false);
        // Each kind turns the side a player knows it by toward the camera, which looks at it from the side.
        var face = MathUtil.FromEuler(ObjectTemplates.DisplayAngles(name));
        foreach (var child in source.Children)
        {
            var copy = SceneManager.Instantiate(child);
            copy.Name = child.Name;
            copy.SetParent(wrapper, worldPositionStays: false);
            copy.LocalPosition = Vector3.Transform(child.LocalPosition, face);
            copy.LocalRotation = face * child.LocalRotation;
            copy.SetActive(child.ActiveSelf);
        }
        wrapper.Name = name;
        Util.SetLayer(outer, dynamic ? dynamicLayer : staticLayer);
        wrapper.SetActive(true);
        return outer;
    }

    /// <summary>Scales a spawned preview object so that the larger side of its drawn outline, as this preview's camera sees it, spans
    /// <paramref name="extent"/> units of this preview's rectangle, and centres that outline on the object's origin, so every kind fills
    /// its cell alike.</summary>
    public void FitTo(Node? o, float extent)
    {
        if (!o.Exists() || rc == null || extent <= 0f) return;
        var height = rc.rect.height;
        if (height <= 0f) return;
        var cam = m_static ? staticCamera : dynamicCamera;
        if (!ViewBounds(o!, cam.Node.Right, cam.Node.Up, out var min, out var max)) return;
        var size = MathF.Max(max.X - min.X, max.Y - min.Y);
        if (!(size > 1e-5f)) return;
        // The camera shows twice its orthographic size over the rectangle's height.
        var units = extent * 2f * m_cameraSize / height;
        var factor = units / size;
        var centre = (min + max) * 0.5f;
        var shift = -(cam.Node.Right * centre.X + cam.Node.Up * centre.Y);
        // The parts move, not the object: its origin is where the cell puts it, and a spin of the wrapper turns about the outline's middle.
        var wrapper = o!.ChildCount > 0 ? o.GetChild(0) : o;
        var parts = wrapper == o ? Array.Empty<Node>() : wrapper.Children.ToArray();
        foreach (var part in parts) part.Position += shift;
        o.LocalScale *= factor;
    }

    /// <summary>The outline of every drawn part of <paramref name="o"/> on the plane of a camera's right and up axes, about the object's
    /// origin, in world units; false when nothing is drawn.</summary>
    internal static bool ViewBounds(Node o, Vector3 right, Vector3 up, out Vector2 min, out Vector2 max)
    {
        var lo = new Vector2(float.PositiveInfinity);
        var hi = new Vector2(float.NegativeInfinity);
        var origin = o.Position;
        void Walk(Node n)
        {
            if (!n.ActiveSelf) return;
            if (n.GetComponent<MeshRenderer>() is { } r)
            {
                var m = n.LocalToWorld;
                var c = m.Translation - origin;
                // The part's reach along a world direction is its shape's reach along that direction taken back into the part's own
                // axes; the corners of a box around a turned round part would reach much further than the part itself.
                var t = Matrix4x4.Transpose(m);
                var x = new Vector2(Vector3.Dot(c, right), Vector3.Dot(c, up));
                var plus = new Vector2(Reach(r.Mesh, Vector3.TransformNormal(right, t)), Reach(r.Mesh, Vector3.TransformNormal(up, t)));
                var minus = new Vector2(Reach(r.Mesh, Vector3.TransformNormal(-right, t)), Reach(r.Mesh, Vector3.TransformNormal(-up, t)));
                lo = Vector2.Min(lo, x - minus);
                hi = Vector2.Max(hi, x + plus);
            }
            foreach (var c in n.Children) Walk(c);
        }
        Walk(o);
        min = lo;
        max = hi;
        return lo.X <= hi.X;
    }

    /// <summary>How far a primitive mesh at unit scale reaches from its centre along <paramref name="v"/>, scaled by the length of
    /// <paramref name="v"/>: the largest dot product of a point of the shape with it.</summary>
    internal static float Reach(PrimitiveMesh mesh, Vector3 v)
    {
        var round = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        return mesh switch
        {
            // Capsules draw as a sphere of diameter 1; a half sphere is held to its whole sphere.
            PrimitiveMesh.Sphere or PrimitiveMesh.Capsule or PrimitiveMesh.Hemisphere => 0.5f * v.Length(),
            PrimitiveMesh.Cylinder => 0.5f * MathF.Abs(v.Y) + 0.5f * round,
            // Apex at y = 0.5, a base of radius 0.5 at y = -0.5.
            PrimitiveMesh.Cone => MathF.Max(0.5f * v.Y, -0.5f * v.Y + 0.5f * round),
            // The torus stands in its x-y plane, ring radius 0.375 and tube radius 0.094.
            PrimitiveMesh.Torus => 0.375f * MathF.Sqrt(v.X * v.X + v.Y * v.Y) + 0.094f * v.Length(),
            PrimitiveMesh.Plane => 0.5f * (MathF.Abs(v.X) + MathF.Abs(v.Z)),
            _ => 0.5f * (MathF.Abs(v.X) + MathF.Abs(v.Y) + MathF.Abs(v.Z)),
        };
    }

    /// <summary>Places an object so that it shows over a UI element.</summary>
    public void TransfromToScreen(Node? o, RectTransform? link)
    {
        if (!o.Exists() || !link.Exists() || rc == null) return;
        var screen = RectTransformUtility.WorldToScreenPoint(UIManager.uiCamera, link!.Node.Position);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rc, screen, out var local)) return;
        // Local points are measured from the pivot; the texture's pixels from its lower-left corner.
        var r = rc.rect;
        TransfromToScreen(o, new Vector3(local.X - r.x, local.Y - r.y, 0f));
    }

    /// <summary>Places an object at a point given in the preview texture's pixels.</summary>
    public void TransfromToScreen(Node? o, Vector3 point)
    {
        if (!o.Exists()) return;
        var cam = m_static ? staticCamera : dynamicCamera;
        var world = cam.ScreenToWorldPoint(point);
        o!.Position = new Vector3(world.X, world.Y, cam.Node.Position.Z + 2f);
    }

    /// <summary>A pooled texture of exactly that size, else a new one; sizes below 1 become 1.</summary>
    public static RenderTexture Get(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        for (var i = 0; i < m_renderTexturePool.Count; i++)
        {
            var t = m_renderTexturePool[i];
            if (t.Released || t.Width != width || t.Height != height) continue;
            m_renderTexturePool.RemoveAt(i);
            return t;
        }
        return new RenderTexture(width, height, 16, 4);
    }

    /// <summary>Gives a texture back for reuse; a released one or one already pooled is ignored.</summary>
    public static void Back(RenderTexture? texture)
    {
        if (texture == null || texture.Released || m_renderTexturePool.Contains(texture)) return;
        m_holders.Remove(texture);
        m_renderTexturePool.Add(texture);
    }

    /// <summary>Textures waiting in the pool; for tests.</summary>
    internal static int pooledCount => m_renderTexturePool.Count;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (rawImage == null)
        {
            Enabled = false;
            return;
        }
        ref var cur = ref m_static ? ref m_staticCurrent : ref m_current;
        ref var prev = ref m_static ? ref m_staticPrev : ref m_prev;
        if (cur != this)
        {
            // Taking the slot first lets the displaced preview's disable pass over the channel; it keeps its texture and last picture.
            var old = cur;
            cur = this;
            if (old.Exists() && old!.Enabled)
            {
                prev = old;
                old.Enabled = false;
            }
        }
        if (m_texture != null)
        {
            // A texture given back is reclaimed only while it still waits in the pool; once another preview holds it, it is no longer ours.
            if (m_renderTexturePool.Remove(m_texture)) m_holders[m_texture] = this;
            else if (!m_holders.TryGetValue(m_texture, out var holder) || holder != this) m_texture = null;
        }
        var w = (int)size.X;
        var h = (int)size.Y;
        if (m_texture != null && (m_texture.Width != Math.Max(1, w) || m_texture.Height != Math.Max(1, h)))
        {
            Back(m_texture);
            m_texture = null;
        }
        if (m_texture == null)
        {
            m_texture = Get(w, h);
            m_holders[m_texture] = this;
        }
        rawImage!.renderTexture = m_texture;
        var cam = m_static ? staticCamera : dynamicCamera;
        cam.TargetTexture = m_texture;
        cam.OrthographicSize = m_cameraSize;
        SetCameraState(true, m_static);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        ref var cur = ref m_static ? ref m_staticCurrent : ref m_current;
        ref var prev = ref m_static ? ref m_staticPrev : ref m_prev;
        if (cur != this) return;
        SetCameraState(false, m_static);
        if (!m_static) BackOwned();
        var back = prev;
        prev = null;
        if (back.Exists() && back != this)
        {
            cur = back;
            back!.Enabled = true;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (Root.quited) return;
        OnDisable();
        BackOwned();
        m_texture = null;
        if (m_current == this) m_current = null;
        if (m_staticCurrent == this) m_staticCurrent = null;
        if (m_prev == this) m_prev = null;
        if (m_staticPrev == this) m_staticPrev = null;
    }

    // Only the holder may give a texture back; a texture already handed on belongs to its new holder.
    private void BackOwned()
    {
        if (m_texture != null && m_holders.TryGetValue(m_texture, out var holder) && holder == this) Back(m_texture);
    }

    private static void SetCameraState(bool active, bool isStatic)
    {
        var cam = isStatic ? staticCamera : dynamicCamera;
        if (active && (isStatic ? m_staticLight : m_dynamicLight) is { } light && light.Exists()) MatchPlayLight(light, cam);
        cam.Node.SetActive(active);
        if (!active) cam.TargetTexture = null;
        dynamicRoot.SetActive(dynamicCamera.Node.ActiveSelf || staticCamera.Node.ActiveSelf);
    }

    private static void CreateDynamic()
    {
        var ui = UIManager.instance?.Node;
        var root = ui?.Parent?.Find("Dynamic");
        if (root == null)
        {
            root = new Node("Dynamic");
            root.SetActive(false);
            if (ui?.Parent != null)
            {
                root.SetParent(ui.Parent, worldPositionStays: true);
                root.Position = ui.Position + new Vector3(10f, 0f, 0f);
            }
            else
            {
                root.Position = new Vector3(-40f, 0f, -21f);
            }
        }
        m_dynamicRoot = root;
        m_objectRoot = root.Find("Objects") ?? Made(root, "Objects");
        var camNode = root.Find("DynamicCamera");
        if (camNode == null)
        {
            camNode = Made(root, "DynamicCamera");
            camNode.Layer = dynamicLayer;
            var cam = camNode.AddComponent<Camera>();
            cam.ClearColor = true;
            cam.Background = new Color(0, 0, 0, 0);
            cam.CullingMask = 1 << dynamicLayer;
            cam.Orthographic = true;
            cam.OrthographicSize = 2.4f;
            cam.NearClip = 0.3f;
            cam.FarClip = 4f;
        }
        m_dynamicCamera = camNode.GetComponent<Camera>() ?? camNode.AddComponent<Camera>();
        m_dynamicAnchor = camNode.Find("Anchor") ?? Anchor(camNode);
        m_dynamicAnimation = m_dynamicAnchor.Find("Animation")?.GetComponent<TweenBase>();
        var staticNode = root.Find("StaticCamera");
        if (staticNode == null)
        {
            staticNode = SceneManager.Instantiate(camNode);
            staticNode.SetParent(root, worldPositionStays: false);
            staticNode.LocalPosition = Vector3.Zero;
            staticNode.Name = "StaticCamera";
            staticNode.Layer = staticLayer;
            // The still channel serves the home screen's close-up (camera size 0.55 against the list's 2.4): its objects are
            // made smaller so that a whole object fits the frame.
            var stillAnchor = staticNode.Find("Anchor");
            if (stillAnchor != null) stillAnchor.LocalScale = new Vector3(0.6f);
            staticNode.GetComponent<Camera>()!.CullingMask = 1 << staticLayer;
        }
        m_staticCamera = staticNode.GetComponent<Camera>() ?? staticNode.AddComponent<Camera>();
        m_staticAnchor = staticNode.Find("Anchor") ?? Anchor(staticNode);
        m_staticAnimation = m_staticAnchor.Find("Animation")?.GetComponent<TweenBase>();
        m_dynamicLight = PreviewLight(root, "DynamicLight", dynamicLayer, m_dynamicCamera);
        m_staticLight = PreviewLight(root, "StaticLight", staticLayer, m_staticCamera);
        // The previews' layers are for the rig's cameras alone; the world camera would otherwise see them too.
        var world = Root.worldCamera;
        if (world != null) world.CullingMask &= ~((1 << dynamicLayer) | (1 << staticLayer));
        m_dynamicCamera.Node.SetActive(false);
        m_staticCamera.Node.SetActive(false);
        m_dynamicCamera.TargetTexture = null;
        m_staticCamera.TargetTexture = null;
        root.SetActive(false);
    }

    // Each preview camera draws with a light of its own layer that falls on what it shows as the play's light falls on what the world
    // camera shows: the same colour, strength and ambient, from the same side of the view. An object then looks alike in both.
    private static DirectionalLight PreviewLight(Node root, string name, int layer, Camera camera)
    {
        var node = root.Find(name) ?? Made(root, name);
        node.Layer = layer;
        var light = node.GetComponent<DirectionalLight>() ?? node.AddComponent<DirectionalLight>();
        MatchPlayLight(light, camera);
        return light;
    }

    /// <summary>Sets a preview light to the play's light as seen from <paramref name="camera"/>; nothing without the play's light.</summary>
    internal static void MatchPlayLight(DirectionalLight light, Camera camera)
    {
        var play = Root.instance?.Node.Find("Scene/Light")?.GetComponent<DirectionalLight>();
        if (play == null) return;
        light.Color = play.Color;
        light.Intensity = play.Intensity;
        light.Ambient = play.Ambient;
        var world = Root.worldCamera;
        var view = world != null ? Quaternion.Inverse(world.Node.Rotation) * play.Node.Rotation : play.Node.Rotation;
        light.Node.Rotation = camera.Node.Rotation * view;
    }

    private static Node Made(Node parent, string name)
    {
        var n = new Node(name);
        n.SetParent(parent, worldPositionStays: false);
        n.LocalPosition = Vector3.Zero;
        n.LocalRotation = Quaternion.Identity;
        n.LocalScale = Vector3.One;
        return n;
    }

    private static Node Anchor(Node cam)
    {
        var a = Made(cam, "Anchor");
        a.LocalScale = new Vector3(0.8f);
        a.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        a.LocalPosition = new Vector3(0f, 2f, 0f);
        return a;
    }

    /// <summary>Forgets the rig, the channels and the pool; for tests.</summary>
    internal static void ResetStatics()
    {
        m_dynamicLayer = m_staticLayer = -1;
        m_dynamicRoot = m_objectRoot = m_dynamicAnchor = m_staticAnchor = null;
        m_dynamicCamera = m_staticCamera = null;
        m_dynamicAnimation = m_staticAnimation = null;
        m_dynamicLight = m_staticLight = null;
        m_renderTexturePool.Clear();
        m_holders.Clear();
        m_current = m_prev = m_staticCurrent = m_staticPrev = null;
    }
}
