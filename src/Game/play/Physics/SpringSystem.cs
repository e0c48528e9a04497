using System.Numerics;
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Physics;

namespace Moxaro.Game.Play;

/// <summary>Pulls every held element toward the point under its finger with a velocity impulse and a direct move, grows it while held and
/// shrinks it back when let go, giving a dropped element its drop velocity.</summary>
[UpdateAfter(typeof(PickSystem))]
public sealed class SpringSystem : SystemBase
{
    /// <summary>How far inside the walls a held element's centre is kept, so a piece let go anywhere lands in the play area.</summary>
    public const float heldMargin = 0.8f;

    private const float damping = 0.95f;
    private const float stiffness = 0.1f;
    private const float velocityGain = 0.6f;
    private const float impulseLimit = 250f;

    private PickSystem m_pick = null!;

    /// <summary>The pick system whose grabs and drops are served.</summary>
    public PickSystem pick => m_pick;

    /// <summary>Springs an element's scale toward <paramref name="targetScale"/> times its start scale at <paramref name="velocity"/> scale units per second.</summary>
    public static void SetSpringComponent(EntityManager manager, Entity entity, Vector3 targetScale, float velocity)
    {
        if (!manager.Exists(entity)) return;
        var startScale = manager.TryGetComponent<ElementComponent>(entity, out var element) ? element.startScale : Vector3.One;
        var target = targetScale * startScale;
        if (manager.TryGetComponent<SpringElementComponent>(entity, out var spring))
        {
            if (spring.targetScale == target && spring.velocity == velocity) return;
            manager.SetComponent(entity, new SpringElementComponent { targetScale = target, velocity = velocity });
            return;
        }
        manager.AddComponent(entity, new SpringElementComponent { targetScale = target, velocity = velocity });
        if (!manager.HasComponent<CompositeScale>(entity)) manager.AddComponent(entity, new CompositeScale(startScale));
    }

    /// <summary>The point where the finger's view line meets the drag plane y = <paramref name="pickHeight"/>, or the ground when the camera's near point lies below that height.</summary>
    public static Vector3 FingerTarget(Engine.Rendering.Camera camera, Vector2 screenPoint, float pickHeight)
    {
        var near = camera.ScreenToWorldPoint(new Vector3(screenPoint, camera.NearClip));
        var h = pickHeight > near.Y ? near.Y : near.Y - pickHeight;
        var f = Vector3.Normalize(camera.Node.Forward);
        var d = -f.Y;
        var t = d == 0f ? near.Y : h / d;
        return near + f * t;
    }

    /// <inheritdoc />
    protected override void OnCreate() => m_pick = World.GetOrCreateSystem<PickSystem>();

    /// <inheritdoc />
    protected override void OnUpdate(in StepTime time)
    {
        var pickedCount = m_pick.pickedCount;
        var droppedCount = m_pick.droppedCount;
        if (pickedCount == 0 && droppedCount == 0) return;
        var manager = EntityManager;
        var settings = SettingsManager.settings.pickSettings;
        var dt = time.DeltaTime;
        var camera = m_pick.camera;
        var grow = new Vector3(settings.scale);

        var picked = m_pick.pickedEntities;
        for (var i = 0; i < pickedCount; i++)
        {
            ref var grab = ref picked[i];
            if (grab.dragging == 0 || grab.entity.IsNull || !PickSystem.IsDraggable(manager, grab.entity)) continue;
            if (!manager.TryGetComponent<PhysicsMass>(grab.entity, out var mass) || mass.InverseMass == 0f) continue;
            // Without a step's time there is no speed to give; the pull and the move wait for the next step.
            if (dt > 0f && float.IsFinite(dt) && camera != null) Pull(manager, ref grab, in mass, camera, dt, settings.pickHeight);
            SetSpringComponent(manager, grab.entity, grow, settings.scaleVelocity);
        }

        var dropped = m_pick.droppedEntities;
        for (var i = 0; i < droppedCount; i++)
        {
            var drop = dropped[i];
            if (drop.entity.IsNull || !PickSystem.IsDraggable(manager, drop.entity)) continue;
            SetSpringComponent(manager, drop.entity, Vector3.One, -settings.scaleVelocity);
            if (!manager.TryGetComponent<PhysicsVelocity>(drop.entity, out var velocity)) continue;
            velocity.Linear = settings.dropVelocity * drop.lastVelocity;
            manager.SetComponent(drop.entity, velocity);
        }
    }

    private static void Pull(EntityManager manager, ref SpringData grab, in PhysicsMass mass, Engine.Rendering.Camera camera, float dt, float pickHeight)
    {
        var entity = grab.entity;
        var velocity = manager.GetComponent<PhysicsVelocity>(entity);
        var position = manager.GetComponent<Position>(entity).Value;
        var rotation = Quaternion.Normalize(manager.GetComponent<Rotation>(entity).Value);

        // The colliders are centred, so body and motion space coincide: the centre of mass is the position.
        var r = Float3x3.FromQuaternion(rotation);
        var grabPoint = position + Vector3.Transform(grab.bodyPosition, rotation);
        var target = FingerTarget(camera, InputManager.GetTouchPosition(grab.pointerId, true), pickHeight);

        var linear = velocity.Linear * damping;
        var angular = velocity.Angular * damping;
        var arm = grabPoint - position;
        var pointVelocity = linear + Vector3.Cross(angular, arm);
        var delta = target - grabPoint;

        // Effective mass at the grab point, with the world-space inverse inertia.
        var inverseInertia = r * Float3x3.Diagonal(mass.InverseInertia) * r.Transpose();
        var s = Float3x3.Cross(arm);
        var k = Float3x3.Identity * mass.InverseMass - s * inverseInertia * s;
        if (!k.TryInvert(out var effectiveMass)) effectiveMass = default;

        var dv = delta * (stiffness / dt) - velocityGain * pointVelocity;
        var impulse = effectiveMass * dv;
        var limit = 1f / mass.InverseMass * dt * impulseLimit;
        var scale = MathF.Sqrt(limit * limit / impulse.LengthSquared());
        if (float.IsNaN(scale) || scale > 1f) scale = 1f;
        impulse *= scale;

        linear += impulse * mass.InverseMass;
        angular += inverseInertia * Vector3.Cross(arm, impulse);
        manager.SetComponent(entity, new PhysicsVelocity(linear, angular));

        grab.draggedTime += dt;
        var a = MathF.Min(grab.draggedTime, 1f);
        grab.lastVelocity = a * delta / dt;
        var moved = position + grab.lastVelocity * dt;
        InputManager.ClampWorldPosition(camera, ref moved);
        SettingsManager.ClampToPlayArea(ref moved, heldMargin);
        manager.SetComponent(entity, new Position(moved));
    }
}
