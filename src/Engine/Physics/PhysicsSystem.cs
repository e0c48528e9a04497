using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Ecs;
using static Moxaro.Engine.Physics.JitterMath;

namespace Moxaro.Engine.Physics;

/// <summary>The physics step of a world: one Jitter2 world whose bodies mirror body entities, stepped first in every simulation step.</summary>
/// <remarks>
/// Each step pushes the components that changed since the last step into the engine, steps it, collects the trigger pairs
/// and writes the moving bodies' pose and velocity back, so writes made by systems take effect at the next step.
/// Bodies never sleep. Everything here runs on the main thread; the engine may use worker threads inside its step.
/// </remarks>
public sealed class PhysicsSystem : SystemBase
{
    private readonly ContactFilters _filters = new();
    private readonly DynamicTree.RayCastFilterPre _rayCandidate;
    private Jitter2.World? _engine;
    private BodyRecord[] _bodies = new BodyRecord[64];
    private int[] _freeSlots = new int[64];
    private int _freeCount;
    private int _slotCount;
    private CollisionFilter _rayFilter;
    private RaycastPreFilter? _rayPreFilter;
    private bool _inRayCast;
    private float _stepDelta = Simulation.FixedDeltaTime;

    private ComponentStore<PhysicsBody> _body = null!;
    private ComponentStore<Position> _position = null!;
    private ComponentStore<Rotation> _rotation = null!;
    private ComponentStore<PhysicsVelocity> _velocity = null!;
    private ComponentStore<PhysicsMass> _mass = null!;
    private ComponentStore<PhysicsGravityFactor> _gravity = null!;
    private ComponentStore<PhysicsCollider> _collider = null!;
    private ComponentStore<Disabled> _disabled = null!;

    /// <summary>Made by <see cref="World.GetOrCreateSystem{T}"/>.</summary>
    public PhysicsSystem()
    {
        _rayCandidate = AcceptRayCandidate;
    }

    internal override int OrderBand => -1;

    /// <summary>The Jitter2 world, for debug drawing of colliders; change bodies through their components, not here.</summary>
    public Jitter2.World EngineWorld => _engine ?? throw new InvalidOperationException("The physics system has not been created by a world, or was destroyed.");

    /// <summary>Gravity acceleration; default (0, -9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => ToNumerics(EngineWorld.Gravity);
        set => EngineWorld.Gravity = ToJ(value);
    }

    /// <summary>Lets the engine spread its step over worker threads; off by default, because a multithreaded solve may differ from run to run.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Number of bodies in the physics world.</summary>
    public int BodyCount { get; private set; }

    /// <summary>The (trigger, other) overlaps the last step found, in the order the engine found them, duplicates kept; valid until the next step.</summary>
    /// <remarks>With <see cref="MultiThreaded"/> on, the pairs are sorted by entity so the order stays repeatable.</remarks>
    public ReadOnlySpan<TriggerPair> TriggerPairs => _filters.Pairs;

    /// <summary>Makes an entity with a body; see <see cref="AddBody"/>.</summary>
    public Entity CreateBody(in BodyDescriptor descriptor)
    {
        var entity = EntityManager.CreateEntity();
        try
        {
            AddBody(entity, descriptor);
        }
        catch
        {
            EntityManager.DestroyEntity(entity);
            throw;
        }

        return entity;
    }

    /// <summary>Gives an entity a body with its own collider and adds its components: <see cref="PhysicsBody"/>, <see cref="Position"/>,
    /// <see cref="Rotation"/>, <see cref="PhysicsCollider"/>, <see cref="PhysicsVelocity"/>, <see cref="PhysicsMass"/> and <see cref="PhysicsGravityFactor"/>.</summary>
    /// <remarks>The body is in the physics world at once, so a ray cast finds it before the next step.</remarks>
    public void AddBody(Entity entity, in BodyDescriptor descriptor)
    {
        var engine = EngineWorld;
        if (!EntityManager.Exists(entity)) throw new InvalidOperationException($"{entity} does not exist.");
        if (SlotOf(entity) >= 0) throw new InvalidOperationException($"{entity} already has a body.");
        if (!IsValidSize(descriptor.Shape, descriptor.Size))
        {
            throw new ArgumentException($"A {descriptor.Shape} collider needs positive, finite dimensions; got {descriptor.Size}.", nameof(descriptor));
        }

        if (!IsFinite(descriptor.Position)) throw new ArgumentException("The position must be finite.", nameof(descriptor));

        var collider = new PhysicsCollider
        {
            Shape = descriptor.Shape,
            Size = descriptor.Size,
            Material = Sanitize(descriptor.Material),
            Filter = descriptor.Filter,
            IsTrigger = descriptor.IsTrigger,
        };
        var rotation = NormalizeOrIdentity(descriptor.Rotation);
        var link = new BodyLink { Entity = entity, Filter = collider.Filter, IsTrigger = collider.IsTrigger };
        var motion = descriptor.Motion;
        var linear = motion == BodyMotion.Static ? Vector3.Zero : descriptor.LinearVelocity;
        var angular = motion == BodyMotion.Static ? Vector3.Zero : descriptor.AngularVelocity;

        var body = engine.CreateRigidBody();
        try
        {
            body.AddShape(CreateShape(collider), MassInertiaUpdateMode.Update);
            if (descriptor.Mass > 0 && float.IsFinite(descriptor.Mass)) body.SetMassInertia(descriptor.Mass);
            body.Tag = link;
            body.Position = ToJ(descriptor.Position);
            body.Orientation = ToJ(rotation);
            body.Friction = collider.Material.Friction;
            body.Restitution = collider.Material.Restitution;
            body.MotionType = ToEngine(motion);
            body.AffectedByGravity = descriptor.GravityFactor != 0;
            if (motion != BodyMotion.Static)
            {
                body.Velocity = ToJ(linear);
                body.AngularVelocity = ToJ(angular);
            }
        }
        catch
        {
            engine.Remove(body);
            throw;
        }

        var mass = ReadMass(body, motion);
        int slot = AllocateSlot();
        _bodies[slot] = new BodyRecord
        {
            Entity = entity,
            Body = body,
            Link = link,
            Motion = motion,
            Position = descriptor.Position,
            Rotation = rotation,
            Linear = linear,
            Angular = angular,
            InverseMass = mass.InverseMass,
            InverseInertia = mass.InverseInertia,
            Gravity = descriptor.GravityFactor,
            Collider = collider,
        };
        BodyCount++;

        var manager = EntityManager;
        manager.AddComponent(entity, new PhysicsBody { Motion = motion, Slot = slot + 1 });
        manager.AddComponent(entity, new Position(descriptor.Position));
        manager.AddComponent(entity, new Rotation(rotation));
        manager.AddComponent(entity, collider);
        manager.AddComponent(entity, new PhysicsVelocity(linear, angular));
        manager.AddComponent(entity, mass);
        manager.AddComponent(entity, new PhysicsGravityFactor(descriptor.GravityFactor));
    }

    /// <summary>Takes the entity's body out of the physics world and removes its <see cref="PhysicsBody"/>; the other components stay.</summary>
    public bool RemoveBody(Entity entity)
    {
        int slot = SlotOf(entity);
        if (slot < 0) return false;
        Release(slot);
        EntityManager.RemoveComponent<PhysicsBody>(entity);
        return true;
    }

    /// <summary>True when the entity owns a body of this system.</summary>
    public bool HasBody(Entity entity) => SlotOf(entity) >= 0;

    /// <summary>The closest hit along the ray among moving (dynamic or kinematic) bodies that pass the ray's filter.</summary>
    /// <remarks>Static bodies and triggers are never hit and never hide a body behind them.</remarks>
    public bool RayCast(in RaycastInput input, out RaycastHit hit) => RayCast(input, null, out hit);

    /// <summary>As <see cref="RayCast(in RaycastInput, out RaycastHit)"/>, with a pre-filter that can refuse further bodies; main thread or one caller at a time.</summary>
    public bool RayCast(in RaycastInput input, RaycastPreFilter? preFilter, out RaycastHit hit)
    {
        hit = default;
        var engine = EngineWorld;
        var direction = input.End - input.Start;
        if (!IsFinite(input.Start) || !IsFinite(direction) || direction.LengthSquared() == 0) return false;
        if (_inRayCast) throw new InvalidOperationException("A ray cast pre-filter cannot cast rays itself.");

        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        _rayFilter = input.Filter;
        _rayPreFilter = preFilter;
        _inRayCast = true;
        try
        {
            // Lambda is measured in units of the direction, so with the whole segment as direction it is the fraction, and 1 is the reach.
            found = engine.DynamicTree.RayCast(ToJ(input.Start), ToJ(direction), 1f, _rayCandidate, null, out proxy, out normal, out lambda);
        }
        finally
        {
            _rayPreFilter = null;
            _inRayCast = false;
        }

        if (!found || proxy is not RigidBodyShape { RigidBody.Tag: BodyLink link }) return false;
        hit = new RaycastHit(link.Entity, input.Start + direction * lambda, ToNumerics(normal), lambda);
        return true;
    }

    /// <inheritdoc />
    protected internal override void OnCreate()
    {
        var manager = EntityManager;
        _body = manager.GetStore<PhysicsBody>();
        _position = manager.GetStore<Position>();
        _rotation = manager.GetStore<Rotation>();
        _velocity = manager.GetStore<PhysicsVelocity>();
        _mass = manager.GetStore<PhysicsMass>();
        _gravity = manager.GetStore<PhysicsGravityFactor>();
        _collider = manager.GetStore<PhysicsCollider>();
        _disabled = manager.DisabledStore;
        _engine = new Jitter2.World
        {
            AllowDeactivation = false,
            BroadPhaseFilter = _filters,
            NarrowPhaseFilter = _filters,
        };
    }

    /// <summary>Steps a small throwaway engine world, so the engine's stepping code is compiled before a real world's first step needs it.</summary>
    /// <remarks>For a worker while the window opens; it shares nothing with the game's worlds.</remarks>
    public static void WarmUp()
    {
        using var engine = new Jitter2.World { AllowDeactivation = false };
        var ground = engine.CreateRigidBody();
        ground.AddShape(new BoxShape(new JVector(10, 1, 10)));
        ground.MotionType = MotionType.Static;
        for (int i = 0; i < 3; i++)
        {
            var body = engine.CreateRigidBody();
            body.AddShape(i == 0 ? new SphereShape(0.5f) : new BoxShape(new JVector(1, 1, 1)));
            body.Position = new JVector(0.3f * i, 1f + 1.1f * i, 0);
        }
        for (int i = 0; i < 8; i++) engine.Step(1f / 60f, false);
    }

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        _engine?.Dispose();
        _engine = null;
        Array.Clear(_bodies);
        _slotCount = 0;
        _freeCount = 0;
        BodyCount = 0;
    }

    /// <inheritdoc />
    protected internal override void OnUpdate(in StepTime time)
    {
        var engine = EngineWorld;
        PushChanges();
        _filters.BeginStep();
        float dt = time.DeltaTime;
        if (dt > 0 && float.IsFinite(dt))
        {
            _stepDelta = dt;
            engine.Step(dt, MultiThreaded);
        }
        _filters.EndStep(sortForRepeatability: MultiThreaded);
        PullMotion();
    }

    private void PushChanges()
    {
        var manager = EntityManager;
        for (int slot = 0; slot < _slotCount; slot++)
        {
            ref var record = ref _bodies[slot];
            if (record.Body is null) continue;
            var entity = record.Entity;
            int index = entity.Index;
            if (!manager.Exists(entity) || !_body.Has(index) || _body.Get(index).Slot != slot + 1)
            {
                Release(slot);
                continue;
            }

            if (_disabled.Has(index))
            {
                if (!record.Disabled) Suspend(ref record);
                continue;
            }

            if (record.Disabled) Resume(ref record);
            Push(ref record, index);
        }
    }

    private void Push(ref BodyRecord record, int index)
    {
        var body = record.Body!;
        bool force = record.Dirty;
        record.Dirty = false;

        var motion = _body.Get(index).Motion;
        if (motion != record.Motion)
        {
            body.MotionType = ToEngine(motion);
            record.Motion = motion;
            // The engine keeps a kinematic body's mass, so the component is refreshed from it rather than pushed.
            var mass = ReadMass(body, motion);
            if (_mass.Has(index)) _mass.Get(index) = mass;
            record.InverseMass = mass.InverseMass;
            record.InverseInertia = mass.InverseInertia;
            force = true;
        }

        if (_collider.Has(index))
        {
            ref var collider = ref _collider.Get(index);
            if (force || !collider.Equals(record.Collider)) ApplyCollider(ref record, ref collider);
        }

        if (_position.Has(index))
        {
            ref var position = ref _position.Get(index).Value;
            if (force || position != record.Position)
            {
                if (IsFinite(position))
                {
                    body.Position = ToJ(position);
                    record.Position = position;
                }
                else
                {
                    Refuse(record.Entity, "position", ref position, record.Position);
                }
            }
        }

        if (_rotation.Has(index))
        {
            ref var rotation = ref _rotation.Get(index).Value;
            if (force || rotation != record.Rotation)
            {
                if (IsFinite(rotation) && rotation.LengthSquared() > 1e-12f)
                {
                    body.Orientation = ToJ(Quaternion.Normalize(rotation));
                    record.Rotation = rotation;
                }
                else
                {
                    Refuse(record.Entity, "rotation", ref rotation, record.Rotation);
                }
            }
        }

        if (record.Motion != BodyMotion.Static && _velocity.Has(index))
        {
            ref var velocity = ref _velocity.Get(index);
            if (force || velocity.Linear != record.Linear)
            {
                if (IsFinite(velocity.Linear))
                {
                    body.Velocity = ToJ(velocity.Linear);
                    record.Linear = velocity.Linear;
                }
                else
                {
                    Refuse(record.Entity, "linear velocity", ref velocity.Linear, record.Linear);
                }
            }

            if (force || velocity.Angular != record.Angular)
            {
                if (IsFinite(velocity.Angular))
                {
                    body.AngularVelocity = ToJ(velocity.Angular);
                    record.Angular = velocity.Angular;
                }
                else
                {
                    Refuse(record.Entity, "angular velocity", ref velocity.Angular, record.Angular);
                }
            }
        }

        if (record.Motion == BodyMotion.Dynamic && _mass.Has(index))
        {
            ref var mass = ref _mass.Get(index);
            if (force || mass.InverseMass != record.InverseMass || mass.InverseInertia != record.InverseInertia)
            {
                if (IsValidInverse(mass.InverseMass, mass.InverseInertia))
                {
                    var inverseInertia = JSymmetricMatrix.CreateScale(ToJ(mass.InverseInertia));
                    body.SetMassInertia(inverseInertia, mass.InverseMass, setAsInverse: true);
                    record.InverseMass = mass.InverseMass;
                    record.InverseInertia = mass.InverseInertia;
                }
                else
                {
                    EngineLog.Warning($"Physics: refused inverse mass {mass.InverseMass} / inertia {mass.InverseInertia} of {record.Entity}.");
                    mass.InverseMass = record.InverseMass;
                    mass.InverseInertia = record.InverseInertia;
                }
            }
        }

        if (_gravity.Has(index))
        {
            float gravity = _gravity.Get(index).Value;
            if (force || gravity != record.Gravity)
            {
                body.AffectedByGravity = gravity != 0;
                record.Gravity = gravity;
                // The engine folds gravity into a body's next velocity change as it ends a step; without this a switch would act a step late.
                if (record.Motion == BodyMotion.Dynamic)
                {
                    body.Data.DeltaVelocity = gravity != 0 ? EngineWorld.Gravity * (_stepDelta / EngineWorld.SubstepCount) : JVector.Zero;
                }
            }
        }
    }

    private void ApplyCollider(ref BodyRecord record, ref PhysicsCollider collider)
    {
        var body = record.Body!;
        var old = record.Collider;
        if (collider.Shape != old.Shape || collider.Size != old.Size)
        {
            if (IsValidSize(collider.Shape, collider.Size))
            {
                body.ClearShapes(MassInertiaUpdateMode.Preserve);
                body.AddShape(CreateShape(collider), MassInertiaUpdateMode.Preserve);
            }
            else
            {
                EngineLog.Warning($"Physics: refused {collider.Shape} size {collider.Size} for {record.Entity}; it keeps {old.Shape} {old.Size}.");
                collider.Shape = old.Shape;
                collider.Size = old.Size;
            }
        }

        collider.Material = Sanitize(collider.Material);
        body.Friction = collider.Material.Friction;
        body.Restitution = collider.Material.Restitution;

        if (!collider.Filter.Equals(old.Filter) || collider.IsTrigger != old.IsTrigger)
        {
            record.Link!.Filter = collider.Filter;
            record.Link.IsTrigger = collider.IsTrigger;
            // The broad phase stops new contacts at once, but kept ones would go on holding the body; a body resting
            // on the floor must fall through as soon as its filter no longer meets the floor's.
            body.ClearContactCache();
        }

        record.Collider = collider;
    }

    private void PullMotion()
    {
        for (int slot = 0; slot < _slotCount; slot++)
        {
            ref var record = ref _bodies[slot];
            if (record.Body is not { } body || record.Disabled || record.Motion == BodyMotion.Static) continue;
            int index = record.Entity.Index;
            record.Position = ToNumerics(body.Position);
            record.Rotation = ToNumerics(body.Orientation);
            record.Linear = ToNumerics(body.Velocity);
            record.Angular = ToNumerics(body.AngularVelocity);
            if (_position.Has(index)) _position.Get(index).Value = record.Position;
            if (_rotation.Has(index)) _rotation.Get(index).Value = record.Rotation;
            if (_velocity.Has(index))
            {
                ref var velocity = ref _velocity.Get(index);
                velocity.Linear = record.Linear;
                velocity.Angular = record.Angular;
            }
        }
    }

    private void Suspend(ref BodyRecord record)
    {
        record.Link!.Active = false;
        record.Body!.MotionType = MotionType.Static;
        record.Disabled = true;
    }

    private void Resume(ref BodyRecord record)
    {
        record.Link!.Active = true;
        record.Body!.MotionType = ToEngine(record.Motion);
        record.Disabled = false;
        // Static mode dropped the engine's velocities; the components still hold them.
        record.Dirty = true;
    }

    private bool AcceptRayCandidate(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape { RigidBody: { } body } || body.Tag is not BodyLink link) return false;
        if (!link.Active || link.IsTrigger || body.MotionType == MotionType.Static) return false;
        var entity = link.Entity;

        // Destroyed, disabled or stripped of its body since the last step: the engine hears of it only at the next step.
        if (!EntityManager.Exists(entity) || _disabled.Has(entity.Index) || !_body.Has(entity.Index)) return false;
        if (!CollisionFilter.IsCollisionEnabled(_rayFilter, link.Filter)) return false;
        return _rayPreFilter?.Invoke(entity, in link.Filter) ?? true;
    }

    private int SlotOf(Entity entity)
    {
        if (!EntityManager.Exists(entity) || !_body.Has(entity.Index)) return -1;
        int slot = _body.Get(entity.Index).Slot - 1;
        return slot >= 0 && slot < _slotCount && _bodies[slot].Body is not null && _bodies[slot].Entity == entity ? slot : -1;
    }

    private int AllocateSlot()
    {
        if (_freeCount > 0) return _freeSlots[--_freeCount];
        if (_slotCount == _bodies.Length) Array.Resize(ref _bodies, _slotCount * 2);
        return _slotCount++;
    }

    private void Release(int slot)
    {
        ref var record = ref _bodies[slot];
        if (record.Body is { } body && _engine is { IsDisposed: false } engine) engine.Remove(body);
        if (record.Link is { } link) link.Active = false;
        record = default;
        if (_freeCount == _freeSlots.Length) Array.Resize(ref _freeSlots, _freeSlots.Length * 2);
        _freeSlots[_freeCount++] = slot;
        BodyCount--;
    }

    private static void Refuse<T>(Entity entity, string what, ref T written, in T kept)
    {
        // A non-finite pose would poison every body it touches inside the solver; the last good value stays.
        EngineLog.Warning($"Physics: refused non-finite {what} {written} of {entity}.");
        written = kept;
    }

    private static RigidBodyShape CreateShape(in PhysicsCollider collider) => collider.Shape switch
    {
        ColliderShape.Box => new BoxShape(ToJ(collider.Size)),
        ColliderShape.Cylinder => new CylinderShape(collider.Size.Y, collider.Size.X),
        ColliderShape.Sphere => new SphereShape(collider.Size.X),
        ColliderShape.Capsule => new CapsuleShape(collider.Size.X, collider.Size.Y),
        _ => throw new ArgumentOutOfRangeException(nameof(collider), collider.Shape, "Unknown collider shape."),
    };

    private static bool IsValidSize(ColliderShape shape, Vector3 size) => shape switch
    {
        ColliderShape.Box => IsPositive(size.X) && IsPositive(size.Y) && IsPositive(size.Z),
        ColliderShape.Cylinder => IsPositive(size.X) && IsPositive(size.Y),
        ColliderShape.Sphere => IsPositive(size.X),
        ColliderShape.Capsule => IsPositive(size.X) && size.Y >= 0 && float.IsFinite(size.Y),
        _ => false,
    };

    private static bool IsPositive(float value) => value > 0 && float.IsFinite(value);

    private static bool IsValidInverse(float inverseMass, Vector3 inverseInertia) =>
        inverseMass >= 0 && float.IsFinite(inverseMass) && IsFinite(inverseInertia) &&
        inverseInertia.X >= 0 && inverseInertia.Y >= 0 && inverseInertia.Z >= 0;

    private static PhysicsMaterial Sanitize(PhysicsMaterial material) => new(
        float.IsFinite(material.Friction) ? Math.Max(0f, material.Friction) : 0f,
        float.IsFinite(material.Restitution) ? Math.Clamp(material.Restitution, 0f, 1f) : 0f);

    private static MotionType ToEngine(BodyMotion motion) => motion switch
    {
        BodyMotion.Kinematic => MotionType.Kinematic,
        BodyMotion.Static => MotionType.Static,
        _ => MotionType.Dynamic,
    };

    private static PhysicsMass ReadMass(RigidBody body, BodyMotion motion)
    {
        var mass = new PhysicsMass { InertiaOrientation = Quaternion.Identity };
        if (motion != BodyMotion.Dynamic) return mass;
        var inverse = body.InverseInertia;
        mass.InverseMass = body.Mass > 0 ? 1f / body.Mass : 0f;
        mass.InverseInertia = new Vector3(inverse.M11, inverse.M22, inverse.M33);
        return mass;
    }

    /// <summary>One body: the engine body, its link, and the values last exchanged with the components, to tell a write from no write.</summary>
    private struct BodyRecord
    {
        public Entity Entity;
        public RigidBody? Body;
        public BodyLink? Link;
        public BodyMotion Motion;
        public bool Disabled;
        public bool Dirty;
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Linear;
        public Vector3 Angular;
        public float InverseMass;
        public Vector3 InverseInertia;
        public float Gravity;
        public PhysicsCollider Collider;
    }
}
