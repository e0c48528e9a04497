using System.Numerics;
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Physics;

namespace Moxaro.Game.Play;

/// <summary>Carries out what the tray and the drag decided: moves, turns and scales elements toward their tray targets, advances the
/// automatic match, springs the held scale, and destroys the entities the level controller marked as disabled.</summary>
[UpdateAfter(typeof(PairMatchSystem))]
public sealed class ElementSystem : SystemBase
{
    private const float arriveDistance = 0.05f;
    private const float nearDistance = 0.1f;
    private const float nearTime = 0.02f;
    private const float smallestNormal = 1.1754944e-38f;

    private EntityQuery m_queryMatch = null!;
    private EntityQuery m_querySpring = null!;
    private EntityQuery m_queryDisabled = null!;
    private CommandBufferSystem m_bufferSystem = null!;
    private PairMatchSystem m_matchSystem = null!;
    private Entity[]? m_entities;
    private MatchElementComponent[]? m_matches;
    private Position[]? m_positions;
    private Rotation[]? m_rotations;
    private CompositeScale[]? m_scales;
    private SpringElementComponent[]? m_springs;

    /// <summary>The element's scale matrix; one with diagonal <paramref name="s"/> is added when it has none, and with <paramref name="set"/> an existing one takes that diagonal; the zero matrix for a null entity.</summary>
    public static CompositeScale GetScaleComponentDefault(Entity entity, EntityManager manager, Vector3? s = null, bool set = false)
    {
        if (entity.IsNull || !manager.Exists(entity)) return default;
        var scale = s ?? Vector3.One;
        if (!manager.TryGetComponent<CompositeScale>(entity, out var matrix))
        {
            matrix = new CompositeScale(scale);
            manager.AddComponent(entity, matrix);
            return matrix;
        }
        if (!set) return matrix;
        SetScale(ref matrix, scale);
        manager.SetComponent(entity, matrix);
        return matrix;
    }

    /// <summary>Sets the element's scale (the diagonal of its scale matrix), adding the matrix when missing.</summary>
    public static void SetEntityScale(Entity entity, EntityManager manager, Vector3 s) => GetScaleComponentDefault(entity, manager, s, true);

    /// <summary>Sets the diagonal of a scale matrix, other entries unchanged.</summary>
    public static void SetScale(ref CompositeScale matrix, Vector3 scale)
    {
        matrix.Value.M11 = scale.X;
        matrix.Value.M22 = scale.Y;
        matrix.Value.M33 = scale.Z;
    }

    /// <summary>The diagonal of a scale matrix.</summary>
    public static Vector3 GetScale(in CompositeScale matrix) => matrix.Scale;

    /// <summary>One element's tray move for a step of <paramref name="dt"/> seconds, from the values it had at the start of the step.</summary>
    public void UpdateElementState(float dt, Entity entity, MatchElementComponent m, Vector3 position, Quaternion rotation)
    {
        if (m.complete == 1) return;
        var manager = EntityManager;
        var d = Vector3.Distance(m.target, position);
        var arrived = true;
        var omega = Vector3.Zero;
        var time = 0f;
        if (d < arriveDistance)
        {
            position = m.target;
            rotation = m.targetQuaternion;
        }
        else
        {
            var step = dt * m.velocity;
            if (step > d)
            {
                position = m.target;
                rotation = m.targetQuaternion;
            }
            else
            {
                position += step * (m.target - position) / d;
                arrived = false;
                if (m.velocity != 0f)
                {
                    time = d < nearDistance ? nearTime : d / m.velocity;
                    omega = TurnVelocity(rotation, m.targetQuaternion, time, dt);
                }
            }
        }

        if (arrived) m.complete = 1;
        manager.SetComponent(entity, m);
        manager.SetComponent(entity, new Position(position));
        manager.SetComponent(entity, new Rotation(rotation));
        if (manager.HasComponent<PhysicsVelocity>(entity)) manager.SetComponent(entity, new PhysicsVelocity(Vector3.Zero, omega));

        if (m.targetScale >= 0f)
        {
            var matrix = GetScaleComponentDefault(entity, manager);
            var c = GetScale(matrix);
            var target = new Vector3(m.targetScale);
            if (arrived) SetScale(ref matrix, target);
            else if (m.velocity != 0f) SetScale(ref matrix, c + (target - c) * MathF.Min(dt / time, 1f));
            manager.SetComponent(entity, matrix);
        }

        if (m.state <= (int)ElementState.Removed || !arrived) return;
        if (m.other.IsNull)
        {
            m_matchSystem.ResetElement(entity, 1);
            return;
        }
        if (!manager.TryGetComponent<MatchElementComponent>(m.other, out var o)) return;
        if (o.state < m.state || (o.state == m.state && o.complete != 1)) return;
        m_matchSystem.ResetAutoMatchElementToNext(entity, m.state, false);
        if (o.state == m.state) m_matchSystem.ResetAutoMatchElementToNext(m.other, m.state, true);
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        var manager = EntityManager;
        m_queryMatch = manager.CreateQuery<Position, Rotation, PhysicsVelocity, MatchElementComponent>();
        m_querySpring = manager.CreateQuery<CompositeScale, SpringElementComponent>();
        m_queryDisabled = manager.Query().With<Disabled>().IncludeDisabled().Build();
        m_bufferSystem = World.GetOrCreateSystem<EndSimulationCommandBufferSystem>();
        m_matchSystem = World.GetOrCreateSystem<PairMatchSystem>();
    }

    /// <inheritdoc />
    protected override void OnUpdate(in StepTime time)
    {
        UpdateMatchState(time.DeltaTime);
        UpdateSpringState(time.DeltaTime);
        UpdateDisabledState();
    }

    private void UpdateMatchState(float dt)
    {
        if (m_queryMatch.IsEmpty) return;
        var entities = m_queryMatch.ToEntityArray(ref m_entities);
        var matches = m_queryMatch.ToComponentArray(ref m_matches);
        var positions = m_queryMatch.ToComponentArray(ref m_positions);
        var rotations = m_queryMatch.ToComponentArray(ref m_rotations);
        for (var i = 0; i < entities.Length; i++)
        {
            // A call may park or advance another element; it keeps the values it had when the snapshot was taken.
            if (!EntityManager.Exists(entities[i])) continue;
            UpdateElementState(dt, entities[i], matches[i], positions[i].Value, rotations[i].Value);
        }
    }

    private void UpdateSpringState(float dt)
    {
        if (m_querySpring.IsEmpty) return;
        var manager = EntityManager;
        var entities = m_querySpring.ToEntityArray(ref m_entities);
        var scales = m_querySpring.ToComponentArray(ref m_scales);
        var springs = m_querySpring.ToComponentArray(ref m_springs);
        for (var i = 0; i < entities.Length; i++)
        {
            var entity = entities[i];
            // A tray move that scales the element owns its size; the drag's spring would pull it back up.
            if (manager.TryGetComponent<MatchElementComponent>(entity, out var m) && m.targetScale >= 0f)
            {
                manager.RemoveComponent<SpringElementComponent>(entity);
                continue;
            }
            var c = scales[i].Scale;
            var t = springs[i].targetScale;
            var v = springs[i].velocity;
            var n = c + new Vector3(dt * v);
            n = new Vector3(Settle(n.X, t.X, v), Settle(n.Y, t.Y, v), Settle(n.Z, t.Z, v));
            if (n == t) manager.RemoveComponent<SpringElementComponent>(entity);
            var matrix = scales[i];
            SetScale(ref matrix, n);
            manager.SetComponent(entity, matrix);
        }
    }

    private void UpdateDisabledState()
    {
        if (m_queryDisabled.IsEmpty) return;
        var entities = m_queryDisabled.ToEntityArray(ref m_entities);
        var buffer = m_bufferSystem.CreateCommandBuffer();
        for (var i = 0; i < entities.Length; i++) buffer.DestroyEntity(entities[i]);
    }

    private static float Settle(float n, float t, float v) => (v > 0f && n > t) || (v <= 0f && n < t) ? t : n;

    // The angular velocity that turns q the shortest way onto target in the time the move still needs, never past it within one step.
    private static Vector3 TurnVelocity(Quaternion q, Quaternion target, float time, float dt)
    {
        var delta = Quaternion.Normalize(target * Quaternion.Conjugate(Quaternion.Normalize(q)));
        if (delta.W < 0f) delta = -delta;
        var sin = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        var angle = 2f * MathF.Atan2(sin, delta.W);
        var turn = sin > 0f ? new Vector3(delta.X, delta.Y, delta.Z) / sin * angle : Vector3.Zero;
        if (turn.LengthSquared() <= smallestNormal) return Vector3.Zero;
        var rate = dt > 0f ? MathF.Min(1f / time, 1f / dt) : 1f / time;
        return turn * rate;
    }
}
