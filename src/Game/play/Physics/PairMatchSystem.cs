using System.Numerics;
using Moxaro.Engine.Ecs;
using Moxaro.Engine.Physics;

namespace Moxaro.Game.Play;

/// <summary>The two-slot match tray: seats elements let go in its trigger volume, throws out those that do not fit, flies a pair to the
/// centre and removes it, and runs the automatic match; it also owns each element state's filter, gravity and move.</summary>
[UpdateAfter(typeof(SpringSystem))]
public sealed class PairMatchSystem : SystemBase
{
    /// <summary>Id of the sound played when an element is thrown out.</summary>
    public const int fireSound = 214;

    /// <summary>The (belongs-to, collides-with) filter of each element state, indexed by min(state, 6).</summary>
    public static readonly (uint belongsTo, uint collidesWith)[] collisionFilters =
    {
        (582, 516),
        (1094, 4),
        (1154, 32),
        (1280, 32),
        (1280, 32),
        (0, 0),
        (0, 0),
    };

    /// <summary>Where a parked element sits, out of play.</summary>
    public static readonly Vector3 parkedPosition = new(0f, 100f, 0f);

    /// <summary>The direction in which an element is thrown out of the tray.</summary>
    public static readonly Vector3 m_fireDirection = new(0f, 0.3f, 1f);

    // A thrown-out element stays in the trigger for some steps while it flies off; it is thrown once per arrival, and again only when it is
    // still there after this many steps (it fell back in).
    private const int rethrowSteps = 60;

    private readonly Dictionary<Entity, int> m_thrown = new(16);
    private int m_step;
    private List<Entity> m_triggered = new(16);
    private List<Entity> m_currentTriggered = new(16);
    private PhysicsSystem m_physics = null!;
    private PickSystem m_pick = null!;
    private EntityQuery m_elementQuery = null!;
    private EntityQuery m_trayQuery = null!;
    private Entity[]? m_snapshot;
    private Vector3 m_oLeft, m_oRight, m_oCenter;
    private Vector3 m_left, m_right, m_center;
    private Entity m_trigger;
    private Entity m_leftEntity;
    private Entity m_rightEntity;

    /// <summary>Raised with false when a pair has formed in the tray, with true when a pair has been removed.</summary>
    public static event Action<bool>? onMatch;

    /// <summary>The tray's entity; null until the tray is converted.</summary>
    public Entity trigger => m_trigger;

    /// <summary>The element seated in the left slot, or null.</summary>
    public Entity leftEntity => m_leftEntity;

    /// <summary>The element seated in the right slot, or null.</summary>
    public Entity rightEntity => m_rightEntity;

    /// <summary>The left slot's target, offsets applied.</summary>
    public Vector3 leftPoint => m_left;

    /// <summary>The right slot's target, offsets applied.</summary>
    public Vector3 rightPoint => m_right;

    /// <summary>The centre's target, offset applied.</summary>
    public Vector3 centerPoint => m_center;

    /// <summary>The pick system whose grabs the tray reads.</summary>
    public PickSystem pick => m_pick;

    /// <summary>The rotation of an element in the tray: <see cref="MatchSettings.elementRotation"/> turned about the fixed x, then y, then z axes.</summary>
    public static Quaternion ElementRotation(Vector3 degrees)
    {
        const float rad = MathF.PI / 180f;
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * rad);
        return Quaternion.Normalize(qz * qy * qx);
    }

    /// <summary>Recomputes the tray's targets from the settings and re-aims the seated elements.</summary>
    public void UpdateMatchSettings()
    {
        var settings = SettingsManager.settings;
        var match = settings.matchSettings;
        m_left = m_oLeft + match.matchPointOffset;
        m_right = m_oRight + match.matchPointOffset;
        m_center = m_oCenter + match.centerPointOffset;
        var rotation = ElementRotation(match.elementRotation);
        ReAim(m_leftEntity, m_left, rotation);
        ReAim(m_rightEntity, m_right, rotation);
    }

    /// <summary>Puts an element into a state: its gravity, its collision filter, and for the tray and automatic-match states its move.</summary>
    public void ResetEntityState(Entity e, int state, Entity other, bool left)
    {
        var manager = EntityManager;
        if (!manager.Exists(e)) return;
        if (manager.HasComponent<PhysicsGravityFactor>(e)) manager.SetComponent(e, new PhysicsGravityFactor(state < 2 ? 1f : 0f));
        else manager.AddComponent(e, new PhysicsGravityFactor(state < 2 ? 1f : 0f));
        if (manager.HasComponent<PhysicsCollider>(e))
        {
            var filter = collisionFilters[Math.Min(Math.Max(state, 0), 6)];
            manager.GetComponentRef<PhysicsCollider>(e).Filter = new CollisionFilter(filter.belongsTo, filter.collidesWith);
        }

        if (state is (int)ElementState.Resting or (int)ElementState.Handled or (int)ElementState.Removed)
        {
            manager.RemoveComponent<MatchElementComponent>(e);
            if (state != (int)ElementState.Removed) return;
            manager.SetComponent(e, new Position(parkedPosition));
            if (manager.HasComponent<PhysicsVelocity>(e)) manager.SetComponent(e, default(PhysicsVelocity));
            return;
        }

        var had = manager.TryGetComponent<MatchElementComponent>(e, out var m);
        var previous = had ? m.state : 0;
        if (m.state != state)
        {
            m.state = state;
            m.complete = 0;
        }
        if (!other.IsNull)
        {
            m.left = left ? 1 : 0;
            m.other = other;
        }

        var settings = SettingsManager.settings;
        var velocity = settings.velocitySetting;
        switch (state)
        {
            case (int)ElementState.Seating:
            case (int)ElementState.Paired:
                m.target = e == m_leftEntity ? m_left : m_right;
                m.velocity = velocity.matchPoint;
                m.targetScale = -1f;
                break;
            case (int)ElementState.Merging:
            case (int)ElementState.AutoMerge:
                m.target = m_center;
                m.velocity = velocity.centerPoint;
                m.targetScale = settings.matchSettings.elementScale;
                break;
            case (int)ElementState.AutoLift when previous == (int)ElementState.Seating:
                // Already in a slot: it skips the lift and goes to its slot with the speed it had.
                m.state = (int)ElementState.AutoSeat;
                m.target = m.left == 1 ? m_left : m_right;
                m.targetScale = -1f;
                break;
            case (int)ElementState.AutoLift:
                m.target = LiftPoint(GetTranslation(e), settings.pickSettings.pickHeight);
                m.velocity = 2f * velocity.centerPoint;
                m.targetScale = -1f;
                break;
            case (int)ElementState.AutoSeat:
                m.target = m.left == 1 ? m_left : m_right;
                m.velocity = 2f * velocity.centerPoint;
                m.targetScale = -1f;
                break;
        }
        m.targetQuaternion = ElementRotation(settings.matchSettings.elementRotation);
        manager.AddComponent(e, m);
    }

    /// <summary>Starts an automatic match: a pair taken from the play area (with the single seated element, when there is one) is sent
    /// to the tray; returns the two elements, or an empty list when no pair was found.</summary>
    public List<Entity> TryAutoMatch()
    {
        var result = new List<Entity>(2);
        var manager = EntityManager;
        if (m_elementQuery.IsEmpty) return result;

        Entity first = Entity.Null, second = Entity.Null;
        int want;
        var choose = true;
        if (m_leftEntity.IsNull != m_rightEntity.IsNull)
        {
            first = m_leftEntity.IsNull ? m_rightEntity : m_leftEntity;
            m_leftEntity = Entity.Null;
            m_rightEntity = Entity.Null;
            want = IdOf(first);
            choose = false;
        }
        else
        {
            want = int.MinValue;
        }

        var elements = m_elementQuery.ToEntityArray(ref m_snapshot);
        foreach (var c in elements)
        {
            if (GetTranslation(c).Y > EntityNodes.parkedHeight || c == m_leftEntity || c == m_rightEntity || c == first) continue;
            if (manager.TryGetComponent<MatchElementComponent>(c, out var m) && m.state > (int)ElementState.Seating) continue;
            if (first.IsNull)
            {
                first = c;
                want = IdOf(c);
            }
            else if (IdOf(c) == want)
            {
                second = c;
                break;
            }
        }
        if (first.IsNull || second.IsNull) return result;

        var left = true;
        if (choose) left = GetTranslation(first).X < GetTranslation(second).X;
        ResetEntityState(first, (int)ElementState.AutoLift, second, left);
        ResetEntityState(second, (int)ElementState.AutoLift, first, !left);
        result.Add(first);
        result.Add(second);
        return result;
    }

    /// <summary>Advances an element of an automatic match from its current state to the next; with <paramref name="complete"/> the stage's event is raised.</summary>
    public void ResetAutoMatchElementToNext(Entity e, int state, bool complete)
    {
        if (state < (int)ElementState.AutoLift) return;
        ResetEntityState(e, state < (int)ElementState.AutoMerge ? state + 1 : (int)ElementState.Removed, Entity.Null, true);
        if (!complete) return;
        if (state == (int)ElementState.AutoMerge)
        {
            Logger.Detail("Auto match complete!");
            onMatch?.Invoke(true);
        }
        else if (state == (int)ElementState.AutoSeat)
        {
            onMatch?.Invoke(false);
        }
    }

    /// <summary>Ends every grab, empties the tray and puts every element back to its start pose, resting.</summary>
    public void ResetElements()
    {
        m_pick.ClearPicked(0);
        m_leftEntity = Entity.Null;
        m_rightEntity = Entity.Null;
        m_triggered.Clear();
        m_currentTriggered.Clear();
        m_thrown.Clear();
        var elements = m_elementQuery.ToEntityArray(ref m_snapshot);
        foreach (var e in elements) ResetElement(e, 0);
    }

    /// <summary>Puts one element back to its start pose, resting (state 0), or parks it out of play (state 1).</summary>
    public void ResetElement(Entity e, int state)
    {
        if (e.IsNull) return;
        m_thrown.Remove(e);
        if (e == m_leftEntity) m_leftEntity = Entity.Null;
        if (e == m_rightEntity) m_rightEntity = Entity.Null;
        ResetEntityState(e, state == 1 ? (int)ElementState.Removed : (int)ElementState.Resting, Entity.Null, true);
        var manager = EntityManager;
        if (!manager.TryGetComponent<ElementComponent>(e, out var element)) return;
        if (state != 1) manager.SetComponent(e, new Position(element.startPos));
        manager.SetComponent(e, new Rotation(element.startRotation));
        if (manager.HasComponent<CompositeScale>(e)) ElementSystem.SetEntityScale(e, manager, element.startScale);
        manager.RemoveComponent<SpringElementComponent>(e);
    }

    /// <summary>The entity's position, or zero when it has none.</summary>
    public Vector3 GetTranslation(Entity e) => EntityManager.TryGetComponent<Position>(e, out var p) ? p.Value : Vector3.Zero;

    /// <summary>The seating rules for an element reported entering (0), staying in (1) or leaving (2) the tray; the slot that holds it (1 left, 2 right) or 0.</summary>
    public int ValidateEntity(Entity e, int phase)
    {
        if (e.IsNull) return 0;
        if (phase == 2 || m_pick.Picked(e))
        {
            m_thrown.Remove(e);
            if (e == m_leftEntity)
            {
                m_leftEntity = Entity.Null;
                ResetEntityState(e, (int)ElementState.Handled, Entity.Null, true);
            }
            else if (e == m_rightEntity)
            {
                m_rightEntity = Entity.Null;
                ResetEntityState(e, (int)ElementState.Handled, Entity.Null, true);
            }
            return 0;
        }
        if (!m_leftEntity.IsNull && !m_rightEntity.IsNull && e != m_leftEntity && e != m_rightEntity)
        {
            ThrowOut(e, pulse: false);
            return 0;
        }
        if (e == m_leftEntity) return 1;
        if (e == m_rightEntity) return 2;
        if (m_leftEntity.IsNull && Match(e, m_rightEntity))
        {
            m_thrown.Remove(e);
            m_leftEntity = e;
            var paired = !m_rightEntity.IsNull;
            ResetEntityState(e, paired ? (int)ElementState.Paired : (int)ElementState.Seating, Entity.Null, true);
            if (paired) ResetEntityState(m_rightEntity, (int)ElementState.Paired, Entity.Null, true);
            else GameManager.Shake(0);
            return 1;
        }
        if (!m_rightEntity.IsNull || !Match(e, m_leftEntity))
        {
            ThrowOut(e, pulse: true);
            return 0;
        }
        m_thrown.Remove(e);
        m_rightEntity = e;
        ResetEntityState(e, (int)ElementState.Paired, Entity.Null, true);
        ResetEntityState(m_leftEntity, (int)ElementState.Paired, Entity.Null, true);
        return 2;
    }

    /// <summary>True when either is null, or when both are elements of the same kind.</summary>
    public bool Match(Entity e, Entity m)
    {
        if (e.IsNull || m.IsNull) return true;
        var manager = EntityManager;
        return manager.TryGetComponent<ElementComponent>(e, out var a) && manager.TryGetComponent<ElementComponent>(m, out var b) && a.id == b.id;
    }

    /// <summary>Throws an element out of the tray, spinning; its state is left as it is.</summary>
    public void Fire(Entity e)
    {
        var manager = EntityManager;
        if (!manager.Exists(e) || !manager.HasComponent<PhysicsVelocity>(e)) return;
        var rotation = manager.TryGetComponent<Rotation>(e, out var r) ? r.Value : Quaternion.Identity;
        var fire = SettingsManager.settings.velocitySetting.fireVelocity;
        // The spin is about the element's own x axis; velocities here are in world space.
        manager.SetComponent(e, new PhysicsVelocity(m_fireDirection * fire, Vector3.Transform(new Vector3(2f, 0f, 0f), rotation)));
        Audios.Play(fireSound, 2);
    }

    // The trigger reports an element on every step it stays; one arrival gets one throw (and one pulse, where the rules give one).
    private void ThrowOut(Entity e, bool pulse)
    {
        if (m_thrown.TryGetValue(e, out var at) && m_step - at < rethrowSteps) return;
        m_thrown[e] = m_step;
        Fire(e);
        if (pulse) GameManager.Shake(0);
    }

    /// <summary>Forgets the tray's entity and slots, so the next update looks for the tray again; for a new scene.</summary>
    public void ResetTray()
    {
        m_trigger = Entity.Null;
        m_leftEntity = Entity.Null;
        m_rightEntity = Entity.Null;
        m_triggered.Clear();
        m_currentTriggered.Clear();
        m_thrown.Clear();
    }

    /// <summary>Puts elements into the slots as they stand; for tests that start from a given tray.</summary>
    internal void SetSlots(Entity left, Entity right)
    {
        m_leftEntity = left;
        m_rightEntity = right;
    }

    /// <summary>Drops every listener of <see cref="onMatch"/>; for tests.</summary>
    internal static void ResetForTests() => onMatch = null;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        m_physics = World.GetOrCreateSystem<PhysicsSystem>();
        m_pick = World.GetOrCreateSystem<PickSystem>();
        m_elementQuery = EntityManager.CreateQuery<ElementComponent>();
        m_trayQuery = EntityManager.CreateQuery<PairMatchComponent>();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        m_triggered.Clear();
        m_currentTriggered.Clear();
    }

    /// <inheritdoc />
    protected override void OnUpdate(in StepTime time)
    {
        m_step++;
        Refresh();
        if (m_trigger.IsNull) return;
        CollectTriggered();
        CheckState();
        CheckMatchState();
        SwapTriggerCache();
    }

    private void Refresh()
    {
        if (!m_trigger.IsNull && EntityManager.Exists(m_trigger)) return;
        if (!m_trigger.IsNull) ResetTray();
        if (!m_trayQuery.TryGetFirst(out var tray)) return;
        m_trigger = tray;
        var points = EntityManager.GetComponent<PairMatchComponent>(tray);
        m_oLeft = points.leftPoint;
        m_oRight = points.rightPoint;
        m_oCenter = points.centerPoint;
        UpdateMatchSettings();
    }

    private void CollectTriggered()
    {
        var pairs = m_physics.TriggerPairs;
        for (var i = 0; i < pairs.Length; i++)
        {
            var pair = pairs[i];
            if (pair.Trigger == m_trigger) m_currentTriggered.Add(pair.Other);
            else if (pair.Other == m_trigger) m_currentTriggered.Add(pair.Trigger);
        }
    }

    private void CheckState()
    {
        var picked = m_pick.pickedEntities;
        for (var i = 0; i < m_pick.pickedCount; i++)
        {
            var grab = picked[i];
            if (grab.dragging == 1 && grab.justPicked == 1 && !grab.entity.IsNull) ResetEntityState(grab.entity, (int)ElementState.Handled, Entity.Null, true);
        }

        // A seated pair always counts as present, even once its filter no longer meets the trigger.
        if (!m_leftEntity.IsNull && !m_rightEntity.IsNull)
        {
            if (!m_currentTriggered.Contains(m_leftEntity)) m_currentTriggered.Add(m_leftEntity);
            if (!m_currentTriggered.Contains(m_rightEntity)) m_currentTriggered.Add(m_rightEntity);
        }

        var n = m_triggered.Count;
        for (var i = 0; i < m_currentTriggered.Count; i++)
        {
            var x = m_currentTriggered[i];
            var at = IndexOf(m_triggered, x, n);
            if (at < 0)
            {
                ValidateEntity(x, 0);
                continue;
            }
            m_triggered[at] = m_triggered[n - 1];
            n--;
            ValidateEntity(x, 1);
        }

        m_triggered.RemoveRange(n, m_triggered.Count - n);
        for (var i = 0; i < m_triggered.Count; i++) ValidateEntity(m_triggered[i], 2);
    }

    private void CheckMatchState()
    {
        if (m_leftEntity.IsNull || m_rightEntity.IsNull) return;
        var manager = EntityManager;
        if (!manager.TryGetComponent<MatchElementComponent>(m_leftEntity, out var l) || !manager.TryGetComponent<MatchElementComponent>(m_rightEntity, out var r)) return;
        if (l.complete != 1 || r.complete != 1) return;
        switch (l.state)
        {
            case (int)ElementState.Merging:
                var left = m_leftEntity;
                var right = m_rightEntity;
                ResetEntityState(left, (int)ElementState.Removed, Entity.Null, true);
                ResetEntityState(right, (int)ElementState.Removed, Entity.Null, true);
                RemoveFromEnd(m_currentTriggered, left);
                RemoveFromEnd(m_currentTriggered, right);
                m_leftEntity = Entity.Null;
                m_rightEntity = Entity.Null;
                Logger.Detail("Complete!");
                onMatch?.Invoke(true);
                break;
            case (int)ElementState.Paired:
                ResetEntityState(m_leftEntity, (int)ElementState.Merging, Entity.Null, true);
                ResetEntityState(m_rightEntity, (int)ElementState.Merging, Entity.Null, true);
                onMatch?.Invoke(false);
                break;
        }
    }

    private void SwapTriggerCache()
    {
        (m_triggered, m_currentTriggered) = (m_currentTriggered, m_triggered);
        m_currentTriggered.Clear();
    }

    private void ReAim(Entity e, Vector3 slot, Quaternion rotation)
    {
        var manager = EntityManager;
        if (e.IsNull || !manager.TryGetComponent<MatchElementComponent>(e, out var m)) return;
        m.target = m.state == (int)ElementState.Merging ? m_center : slot;
        m.targetQuaternion = rotation;
        m.complete = 0;
        manager.SetComponent(e, m);
    }

    // The point pickHeight higher on the line from the camera through p, so a lifted element stays under the same screen point.
    private static Vector3 LiftPoint(Vector3 p, float pickHeight)
    {
        var camera = Root.worldCamera;
        if (!camera.Exists()) return p + new Vector3(0f, pickHeight, 0f);
        var f = Vector3.Normalize(camera!.Node.Forward);
        var d = -f.Y;
        return d <= 0f ? p + new Vector3(0f, pickHeight, 0f) : p - f * (pickHeight / d);
    }

    private int IdOf(Entity e) => EntityManager.TryGetComponent<ElementComponent>(e, out var c) ? c.id : int.MinValue;

    private static int IndexOf(List<Entity> list, Entity e, int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (list[i] == e) return i;
        }
        return -1;
    }

    private static void RemoveFromEnd(List<Entity> list, Entity e)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] != e) continue;
            list.RemoveAt(i);
            return;
        }
    }
}
