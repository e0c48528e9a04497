using System.Drawing;
using System.Globalization;
using System.Numerics;
using Moxaro.Engine.Assets;
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Physics;
using Moxaro.Game.UI;

namespace Moxaro.Game.Play;

/// <summary>The play settings singleton: the physics tuning and its application to live bodies, the camera fit to the window, and the walls and
/// play box that follow the visible ground.</summary>
/// <remarks>The component is enabled only between a change of the input rectangle or of the screen and the next late update, which recomputes the ground rectangle once.</remarks>
public sealed class SettingsManager : SingletonBehaviour<SettingsManager>
{
    private static readonly Bounds s_startBounds = new(Vector3.Zero, new Vector3(2.5f, 0.5f, 3.5f));
    private static readonly Func<(Vector3 center, Vector3 extents)> s_playAreaBounds = () => (m_collisionBounds.center, m_collisionBounds.extents);
    private static readonly Vector3[] s_groundCorners = new Vector3[4];

    private static PairMatchSystem? m_system;
    private static EntityQuery? m_queryElements;
    private static EntityQuery? m_queryMatchElements;
    private static EntityQuery? m_queryGround;
    private static EntityQuery? m_queryBorder;
    private static Entity[]? s_snapshot;
    private static bool m_physicsInitialized;
    private static Bounds m_collisionBounds = s_startBounds;
    private static bool m_playAreaFitted;
    private static PhysicsSettings? s_settings;
    private static bool s_muteSettingsChanged;
    private static float m_openingMin = float.PositiveInfinity;
    private static float m_openingMax = float.NegativeInfinity;

    private PhysicsSettings? m_physicsSettings;
    private string m_runtimePlatform = string.Empty;

    /// <summary>Raised first in every <see cref="UpdateSettings"/>.</summary>
    public static event Action? onSettingsChanged;

    /// <summary>Raised after every recalculation of the ground rectangle.</summary>
    public static event Action? onCollisionBoundsChanged;

    /// <summary>The tray system of the default world, once the physics settings are initialised.</summary>
    public static PairMatchSystem? system => m_system;

    /// <summary>The default world's entity manager.</summary>
    public static EntityManager EntityManager => PlayWorld.entityManager;

    /// <summary>The physics tuning: the loaded "PhysicsSettings" asset itself, or the built-in defaults while it is not loaded.</summary>
    public static PhysicsSettings settings
    {
        get
        {
            var manager = instance;
            if (manager != null) return manager.m_physicsSettings ??= s_settings ?? LoadSettings();
            return s_settings ??= LoadSettings();
        }
    }

    /// <summary>The play box: the collision bounds of the visible ground, as high as the ceiling.</summary>
    public static Bounds collisionBounds => m_collisionBounds;

    /// <summary>True once the play box has been fitted to the screen and no refit is waiting.</summary>
    public static bool playAreaFitted => m_playAreaFitted && instance is not { Enabled: true };

    /// <summary>The engine platform stored at initialisation.</summary>
    public string runtimePlatform => m_runtimePlatform;

    /// <summary>Once: takes the settings asset, binds the tray system of the default world and makes the queries.</summary>
    public static void InitializePhysicsSettings()
    {
        if (m_physicsInitialized) return;
        m_physicsInitialized = true;
        var manager = instance;
        if (manager != null) manager.m_physicsSettings = LoadSettings();
        else s_settings = LoadSettings();
        EnsureQueries();
    }

    /// <summary>Applies one group of edited settings to live bodies: 0 elements, 1 floor, 2 walls (materials), 3 tray speeds, 5 tray placement.</summary>
    public static void UpdateSettings(int type)
    {
        if (!s_muteSettingsChanged) onSettingsChanged?.Invoke();
        EnsureQueries();
        var physics = settings;
        switch (type)
        {
            case 0:
                ApplyMaterial(m_queryElements!, physics.elementSetting);
                break;
            case 1:
                ApplyMaterial(m_queryGround!, physics.groundSetting);
                break;
            case 2:
                ApplyMaterial(m_queryBorder!, physics.borderSetting);
                break;
            case 3:
                ApplySpeeds(physics.velocitySetting);
                break;
            case 5:
                m_system?.UpdateMatchSettings();
                break;
        }
    }

    /// <summary>Applies the materials and tray speeds of the current settings to every body, without raising <see cref="onSettingsChanged"/>.</summary>
    public static void UpdateCurrentPhysics()
    {
        s_muteSettingsChanged = true;
        try
        {
            for (var type = 0; type <= 3; type++) UpdateSettings(type);
        }
        finally
        {
            s_muteSettingsChanged = false;
        }
    }

    /// <summary>Sets the friction and restitution of one box or cylinder collider; other shapes keep theirs.</summary>
    public static void SetColliderSettings(Entity entity, float friction, float restitution)
    {
        var manager = PlayWorld.entityManager;
        if (!manager.HasComponent<PhysicsCollider>(entity)) return;
        ref var collider = ref manager.GetComponentRef<PhysicsCollider>(entity);
        if (collider.Shape is not (ColliderShape.Box or ColliderShape.Cylinder)) return;
        collider.Material = new PhysicsMaterial(friction, restitution);
    }

    /// <summary>Sets a collider's material from the settings: elements (0), floor (1) or walls (any other type).</summary>
    public static void SetColliderSettings(Entity entity, int type)
    {
        var physics = settings;
        var material = type switch { 0 => physics.elementSetting, 1 => physics.groundSetting, _ => physics.borderSetting };
        SetColliderSettings(entity, material.friction, material.restitution);
    }

    /// <summary>Keeps a point's x and z at least <paramref name="margin"/> inside the play box, so nothing carried is let go beyond the walls;
    /// over the opening the tray's wall leaves in the bottom wall the point may pass the bottom.</summary>
    public static void ClampToPlayArea(ref Vector3 position, float margin)
    {
        var lo = m_collisionBounds.min;
        var hi = m_collisionBounds.max;
        if (hi.X - lo.X > 2f * margin) position.X = Math.Clamp(position.X, lo.X + margin, hi.X - margin);
        if (!(hi.Z - lo.Z > 2f * margin)) return;
        // Over the tray's opening in the bottom wall a piece may be carried past the wall line, onto the tray.
        var overTray = position.X > m_openingMin + margin * 0.5f && position.X < m_openingMax - margin * 0.5f;
        position.Z = overTray ? MathF.Min(position.Z, hi.Z - margin) : Math.Clamp(position.Z, lo.Z + margin, hi.Z - margin);
    }

    /// <summary>Asks for a recalculation of the ground rectangle at the end of this frame.</summary>
    public static void OnInputRectChanged()
    {
        var manager = instance;
        if (manager != null) manager.Enabled = true;
    }

    /// <summary>Fits the world camera to the screen's aspect, keeping the ground under the screen's bottom edge where it was, raised
    /// above the screen's bottom inset (a banner), so the tray stays clear of it.</summary>
    public static void OnDimensionsChange()
    {
        var camera = Root.worldCamera;
        if (!camera.Exists()) return;
        var designSize = Root.designCameraSize;
        var size = UIManager.designAspect <= UIManager.aspect ? designSize : UIManager.designAspect / UIManager.aspect * designSize;
        var sized = size != camera!.OrthographicSize;
        camera.OrthographicSize = size;
        var pixels = (size - designSize) * 0.5f * (UIManager.designResolution.Y / designSize) * UIManager.pixelScale;
        // Over an inset the whole tray shows, its front rim too, which otherwise reaches a little past the bottom edge.
        var inset = Screen.BottomInset;
        var lift = inset > 0f ? Util.PixelToGroundUnit(camera, inset, 0) + PlayScene.trayFrontOverhang : 0f;
        var dz = Util.PixelToGroundUnit(camera, pixels, 0) - lift;
        var p = camera.Node.Position;
        var z = Root.designCameraZ + dz;
        if (!sized && p.Z == z) return;
        camera.Node.Position = new Vector3(p.X, p.Y, z);
        OnInputRectChanged();
    }

    /// <summary>Places the walls around the ground under the clamp rectangle and makes that the play box; nothing without walls or when the projection misses.</summary>
    public static void RecalculateGroundRect()
    {
        EnsureQueries();
        var borders = m_queryBorder!;
        if (borders.IsEmpty) return;
        if (!Util.CalculateGroundProjection(Root.worldCamera, InputManager.clampCornners, s_groundCorners)) return;
        var rect = Util.CornnersToRect(s_groundCorners, false);
        // Corners that have not been measured yet project to a single point; that is no play area.
        if (!(rect.Width > 0f) || !(rect.Height > 0f)) return;

        var manager = PlayWorld.entityManager;
        var height = 1.5f;
        var centerX = rect.X + rect.Width * 0.5f;
        var centerY = rect.Y + rect.Height * 0.5f;
        var walls = borders.ToEntityArray(ref s_snapshot);
        var openingMin = float.PositiveInfinity;
        var openingMax = float.NegativeInfinity;
        foreach (var wall in walls)
        {
            var border = manager.GetComponent<BorderComponent>(wall);
            if (!manager.TryGetComponent<Position>(wall, out var position)) continue;
            var p = position.Value;
            switch (border.type)
            {
                case 0:
                    height = p.Y;
                    continue;
                case 1:
                    p = new Vector3(rect.Left, 0f, centerY);
                    break;
                case 2:
                case 5:
                    p = new Vector3(centerX + border.x, 0f, rect.Y);
                    break;
                case 3:
                    p = new Vector3(rect.Right, 0f, centerY);
                    break;
                case 4:
                    p = new Vector3(centerX, 0f, rect.Y + rect.Height);
                    break;
                default:
                    continue;
            }
            manager.SetComponent(wall, new Position(p));
            if (border.type == 5 && manager.TryGetComponent<PhysicsCollider>(wall, out var collider) && collider.Shape == ColliderShape.Box)
            {
                openingMin = MathF.Min(openingMin, p.X - collider.Size.X * 0.5f);
                openingMax = MathF.Max(openingMax, p.X + collider.Size.X * 0.5f);
            }
        }
        m_openingMin = openingMin;
        m_openingMax = openingMax;

        m_collisionBounds = new Bounds(new Vector3(centerX, height * 0.5f, centerY), new Vector3(rect.Width, height, rect.Height));
        m_playAreaFitted = true;
        Logger.Info("Calculated ground rect <color=ffffff>{0}</color>, bounds <color=ffffff>{1}</color>", Format(rect), m_collisionBounds.ToString());
        ValidateElements();
        onCollisionBoundsChanged?.Invoke();
    }

    /// <summary>Brings elements that are outside the play box back into it, at random points of the spawn box; the same for start positions.</summary>
    /// <remarks>Elements inside the box (grown by a little, and down to just under the floor) are left exactly where they are, so repeated
    /// recalculations while a window is resized move nothing that is in play; parked elements, those in the tray and those of an automatic
    /// match keep their place.</remarks>
    public static void ValidateElements()
    {
        EnsureQueries();
        var query = m_queryElements!;
        if (query.IsEmpty) return;
        Util.GetSpawnCollisionBounds(out var dotSqr, out var min, out var max, 0.75f, 0.75f);
        var keep = KeepBox();
        var manager = PlayWorld.entityManager;
        var elements = query.ToEntityArray(ref s_snapshot);
        var moved = false;
        foreach (var e in elements)
        {
            var element = manager.GetComponent<ElementComponent>(e);
            if (!keep.Contains(element.startPos))
            {
                element.startPos = Util.RandomPositionInBounds(dotSqr, min, max);
                manager.SetComponent(e, element);
            }
            // A piece in the tray or flying in an automatic match lies outside the play box on purpose: it keeps its slot and its move.
            if (manager.HasComponent<MatchElementComponent>(e)) continue;
            if (!manager.TryGetComponent<Position>(e, out var position)) continue;
            var p = position.Value;
            if (p.Y > EntityNodes.parkedHeight || keep.Contains(p)) continue;
            manager.SetComponent(e, new Position(Util.RandomPositionInBounds(dotSqr, min, max)));
            moved = true;
        }
        // The nodes go with their elements at once, so the frame being drawn shows them where they now are.
        if (moved) EntityNodes.Sync(manager);
    }

    /// <summary>Replaces the tuning in use; for tests.</summary>
    internal static void SetSettingsForTests(PhysicsSettings physics)
    {
        s_settings = physics;
        var manager = instance;
        if (manager != null) manager.m_physicsSettings = physics;
    }

    /// <summary>Forgets the class-wide state; for tests.</summary>
    internal static void ResetForTests()
    {
        m_system = null;
        m_queryElements = m_queryMatchElements = m_queryGround = m_queryBorder = null;
        m_physicsInitialized = false;
        m_collisionBounds = s_startBounds;
        m_playAreaFitted = false;
        m_openingMin = float.PositiveInfinity;
        m_openingMax = float.NegativeInfinity;
        s_settings = null;
        onSettingsChanged = null;
        onCollisionBoundsChanged = null;
        if (ReferenceEquals(Util.onRequestPlayAreaBounds, s_playAreaBounds)) Util.onRequestPlayAreaBounds = null;
    }

    /// <inheritdoc />
    protected override void OnInitialize()
    {
        m_runtimePlatform = Application.Platform;
        UIManager.onDimensionsChange -= OnDimensionsChange;
        UIManager.onDimensionsChange += OnDimensionsChange;
        InputManager.onInputRectChanged -= OnInputRectChanged;
        InputManager.onInputRectChanged += OnInputRectChanged;
        Application.LateTick -= RefitAtFrameEnd;
        Application.LateTick += RefitAtFrameEnd;
        Enabled = false;
        if (s_settings != null) m_physicsSettings = s_settings;
        Util.onRequestPlayAreaBounds ??= s_playAreaBounds;
        PlayWorld.Ensure();
        // The object templates are built in; a kind that a loaded bundle already provides keeps the bundle's.
        ObjectTemplates.Register();
        // The level controller drives the physics play through its seam; a play attached already (a test's) stays.
        GameManager.play ??= LevelPlay.instance;
        DeviceTier.Initialize();
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        RecalculateGroundRect();
        Enabled = false;
    }

    // A refit asked for by a late update that ran after this one's (a screen size reported at the frame's end) is done at the frame's end
    // all the same, so the frame being drawn has its play box.
    private static void RefitAtFrameEnd()
    {
        var manager = instance;
        if (manager is not { Enabled: true }) return;
        RecalculateGroundRect();
        manager.Enabled = false;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (instance != null && instance != this) return;
        UIManager.onDimensionsChange -= OnDimensionsChange;
        InputManager.onInputRectChanged -= OnInputRectChanged;
        Application.LateTick -= RefitAtFrameEnd;
    }

    private static PhysicsSettings LoadSettings()
    {
        var loaded = AssetManager.GetAsset<PhysicsSettings>(PhysicsSettings.assetName);
        if (loaded != null) return loaded;
        // A bundle read before the game's types were known holds the values only; they are read into the game's type once.
        var raw = AssetManager.GetAsset<SettingsAsset>(PhysicsSettings.assetName);
        if (raw != null) return raw.As<PhysicsSettings>();
        return s_settings ?? new PhysicsSettings();
    }

    private static void EnsureQueries()
    {
        var manager = PlayWorld.entityManager;
        if (m_queryElements != null && m_system != null && ReferenceEquals(m_system.EntityManager, manager)) return;
        m_system = PlayWorld.world.GetOrCreateSystem<PairMatchSystem>();
        m_queryElements = manager.CreateQuery<ElementComponent>();
        m_queryMatchElements = manager.CreateQuery<MatchElementComponent>();
        m_queryGround = manager.CreateQuery<GroundComponent>();
        m_queryBorder = manager.CreateQuery<BorderComponent>();
    }

    private static void ApplyMaterial(EntityQuery query, PhysicsSetting material)
    {
        if (query.IsEmpty) return;
        var entities = query.ToEntityArray(ref s_snapshot);
        foreach (var e in entities) SetColliderSettings(e, material.friction, material.restitution);
    }

    private static void ApplySpeeds(VelocitySetting speeds)
    {
        var query = m_queryMatchElements!;
        if (query.IsEmpty) return;
        var manager = PlayWorld.entityManager;
        var entities = query.ToEntityArray(ref s_snapshot);
        foreach (var e in entities)
        {
            var m = manager.GetComponent<MatchElementComponent>(e);
            m.velocity = m.state == (int)ElementState.Merging ? speeds.centerPoint : speeds.matchPoint;
            manager.SetComponent(e, m);
        }
    }

    // The play box grown a little on every side and reaching just under the floor: what lies inside is in play.
    private static Bounds KeepBox()
    {
        const float margin = 0.25f;
        var lo = m_collisionBounds.min - new Vector3(margin, margin + 0.25f, margin);
        var hi = m_collisionBounds.max + new Vector3(margin, margin, margin);
        return new Bounds((lo + hi) * 0.5f, hi - lo);
    }

    private static string Format(RectangleF r) =>
        string.Format(CultureInfo.InvariantCulture, "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", r.X, r.Y, r.Width, r.Height);
}
