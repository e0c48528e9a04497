using System.Numerics;
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Physics;
using Moxaro.Engine.Rendering;

namespace Moxaro.Game.Play;

/// <summary>Turns each new finger into a ray from the camera that grabs the nearest pickable element, and moves the grabs of lifted fingers to a drop list.</summary>
/// <remarks>
/// A grab also ends, silently and with no drop treatment, once its element is destroyed, disabled, parked or taken over by the
/// tray's later states or the automatic match: nothing of the drag may move such an element any more.
/// </remarks>
[UpdateAfter(typeof(PhysicsSystem))]
public sealed class PickSystem : SystemBase
{
    /// <summary>Length of a pick ray in world units.</summary>
    public const float m_maxDistance = 20f;

    /// <summary>Most grabs at once, and most drops between two pick updates.</summary>
    public const int capacity = 10;

    /// <summary>The pick ray's filter: it belongs to every category and collides with category value 2, the pickable elements.</summary>
    public static readonly CollisionFilter m_filter = new(uint.MaxValue, 2);

    private SpringData[] m_pickedEntities = new SpringData[capacity];
    private SpringData[] m_droppedEntities = new SpringData[capacity];
    private int m_pickedCount;
    private int m_droppedCount;
    private Camera? m_camera;
    private PhysicsSystem m_physics = null!;
    private RaycastPreFilter m_dynamicOnly = null!;
    private Vector3[] m_rayStarts = new Vector3[capacity];
    private Vector3[] m_rayEnds = new Vector3[capacity];
    private int[] m_rayPointers = new int[capacity];

    /// <summary>The camera rays start from: the one set, else the world camera, else the scene's first screen camera.</summary>
    public Camera? camera
    {
        get
        {
            if (m_camera.Exists()) return m_camera;
            m_camera = Root.worldCamera ?? FindSceneCamera();
            return m_camera;
        }
        set => m_camera = value;
    }

    /// <summary>Number of live grabs.</summary>
    public int pickedCount => m_pickedCount;

    /// <summary>Number of grabs that ended since the start of this step's pick update.</summary>
    public int droppedCount => m_droppedCount;

    /// <summary>The grabs; entries [0, <see cref="pickedCount"/>) are live.</summary>
    public SpringData[] pickedEntities => m_pickedEntities;

    /// <summary>The ended grabs; entries [0, <see cref="droppedCount"/>) are live.</summary>
    public SpringData[] droppedEntities => m_droppedEntities;

    /// <summary>Ends the grabs from <paramref name="start"/> on, appending them to the drop list while it has room.</summary>
    public void ClearPicked(int start)
    {
        if (start < 0) start = 0;
        if (start >= m_pickedCount) return;
        for (var i = start; i < m_pickedCount; i++)
        {
            // A reset that ends every grab in a step in which fingers also lifted can end more than the list holds; the rest get no drop.
            if (m_droppedCount < m_droppedEntities.Length) m_droppedEntities[m_droppedCount++] = m_pickedEntities[i];
            m_pickedEntities[i] = SpringData.defaultSpringData;
        }
        m_pickedCount = start;
    }

    /// <summary>True when a live grab holds the entity; false for the null entity.</summary>
    public bool Picked(Entity entity)
    {
        if (entity.IsNull) return false;
        for (var i = 0; i < m_pickedCount; i++)
        {
            if (m_pickedEntities[i].entity == entity) return true;
        }
        return false;
    }

    /// <summary>Index of the live grab of that finger, or -1.</summary>
    public int GetPointerIndex(int pointerId)
    {
        for (var i = 0; i < m_pickedCount; i++)
        {
            if (m_pickedEntities[i].pointerId == pointerId) return i;
        }
        return -1;
    }

    /// <summary>True when the drag may still act on the entity: it exists, is enabled, not parked and not beyond state 2.</summary>
    public static bool IsDraggable(EntityManager manager, Entity entity)
    {
        if (entity.IsNull || !manager.Exists(entity) || manager.HasComponent<Disabled>(entity)) return false;
        if (manager.TryGetComponent<Position>(entity, out var p) && p.Value.Y > EntityNodes.parkedHeight) return false;
        return !manager.TryGetComponent<MatchElementComponent>(entity, out var m) || m.state <= (int)ElementState.Seating;
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        m_physics = World.GetOrCreateSystem<PhysicsSystem>();
        m_dynamicOnly = DynamicOnly;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        m_pickedEntities = Array.Empty<SpringData>();
        m_droppedEntities = Array.Empty<SpringData>();
        m_pickedCount = 0;
        m_droppedCount = 0;
    }

    /// <inheritdoc />
    protected override void OnUpdate(in StepTime time)
    {
        m_droppedCount = 0;
        var cam = camera;
        if (cam == null) return;
        EndLostGrabs();

        var touches = InputManager.touches;
        if (touches.Count == 0)
        {
            ClearPicked(0);
            return;
        }

        var kept = 0;
        var rays = 0;
        for (var t = 0; t < touches.Count; t++)
        {
            var touch = touches[t];
            var pointerId = touch.pointerID;
            if (pointerId == UITouchPad.TouchState.releasedPointer) continue;
            var index = GetPointerIndex(pointerId);
            if (index >= 0)
            {
                if (index != kept) (m_pickedEntities[index], m_pickedEntities[kept]) = (m_pickedEntities[kept], m_pickedEntities[index]);
                m_pickedEntities[kept].justPicked = 0;
                kept++;
                continue;
            }
            if (rays == m_rayStarts.Length) GrowRays();
            var ray = cam.ScreenPointToRay(new Vector3(touch.lastPoint, 0f));
            m_rayPointers[rays] = pointerId;
            m_rayStarts[rays] = ray.Origin;
            m_rayEnds[rays] = ray.Origin + ray.Direction * m_maxDistance;
            rays++;
        }

        ClearPicked(kept);
        if (rays == 0) return;
        Pick(rays);
    }

    // The closest pickable element along each new finger's ray; a second finger on an element already held picks nothing.
    private void Pick(int rays)
    {
        var manager = EntityManager;
        for (var r = 0; r < rays && m_pickedCount < m_pickedEntities.Length; r++)
        {
            var input = new RaycastInput(m_rayStarts[r], m_rayEnds[r], m_filter);
            if (!m_physics.RayCast(input, m_dynamicOnly, out var hit)) continue;
            var entity = hit.Entity;
            if (Picked(entity)) continue;
            var position = manager.GetComponent<Position>(entity).Value;
            var rotation = manager.GetComponent<Rotation>(entity).Value;
            m_pickedEntities[m_pickedCount++] = new SpringData
            {
                entity = entity,
                pointerId = m_rayPointers[r],
                dragging = 1,
                justPicked = 1,
                bodyPosition = Vector3.Transform(hit.Position - position, Quaternion.Conjugate(Quaternion.Normalize(rotation))),
            };
        }
    }

    private void EndLostGrabs()
    {
        var manager = EntityManager;
        for (var i = m_pickedCount - 1; i >= 0; i--)
        {
            if (IsDraggable(manager, m_pickedEntities[i].entity)) continue;
            for (var j = i; j < m_pickedCount - 1; j++) m_pickedEntities[j] = m_pickedEntities[j + 1];
            m_pickedEntities[--m_pickedCount] = SpringData.defaultSpringData;
        }
    }

    // Only bodies the solver moves can be picked; kinematic ones are not elements.
    private bool DynamicOnly(Entity entity, in CollisionFilter filter) =>
        EntityManager.TryGetComponent<PhysicsBody>(entity, out var body) && body.Motion == BodyMotion.Dynamic;

    // More fingers than grabs can come down in one step (a scripted source has no limit); the extra rays still need room.
    private void GrowRays()
    {
        var size = m_rayStarts.Length * 2;
        Array.Resize(ref m_rayStarts, size);
        Array.Resize(ref m_rayEnds, size);
        Array.Resize(ref m_rayPointers, size);
    }

    private static Camera? FindSceneCamera()
    {
        foreach (var c in SceneManager.FindAll<Camera>())
        {
            if (c.TargetTexture == null && c.IsActiveAndEnabled) return c;
        }
        return null;
    }
}
