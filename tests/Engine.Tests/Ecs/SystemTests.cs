/*
 * Checks how a World creates, orders, updates and destroys its systems, and what a system may do
 * from inside an update. Small nested systems stand in for game systems: those derived from Logged
 * write their lifecycle to s_log, and the tests compare that log with the expected sequence. The
 * log and the Announced event are static and outlive each test's world, so tests that read the log
 * clear it first, and the one using the event clears it at both ends.
 */
using Moxaro.Engine.Ecs;

namespace Moxaro.Engine.Tests.Ecs;

public class SystemTests
{
    private static readonly List<string> s_log = new();

    /// <summary>
    /// The second value is the time at the end of the step: 1/60 for index 0, 6/60 = 0.1 for index
    /// 5.
    /// </summary>
    private static StepTime Step(long index) => new(1f / 60f, (index + 1) / 60.0, index);

    /// <summary>
    /// Logs the runtime type's name, so an empty subclass is enough to get its own entries; updates
    /// log the bare name, creation and destruction add a prefix.
    /// </summary>
    public abstract class Logged : SystemBase
    {
        protected internal override void OnCreate() => s_log.Add("create " + GetType().Name);

        protected internal override void OnDestroy() => s_log.Add("destroy " + GetType().Name);

        protected internal override void OnUpdate(in StepTime time) => s_log.Add(GetType().Name);
    }

    public sealed class Pick : Logged
    {
    }

    [UpdateAfter(typeof(Pick))]
    public sealed class Spring : Logged
    {
    }

    [UpdateAfter(typeof(Spring))]
    public sealed class Match : Logged
    {
    }

    [UpdateAfter(typeof(Match))]
    public sealed class Motion : Logged
    {
    }

    /// <summary>
    /// States its order from the earlier side: Pick says nothing about Input, so the sort must
    /// honour UpdateBefore as well as UpdateAfter.
    /// </summary>
    [UpdateBefore(typeof(Pick))]
    public sealed class Input : Logged
    {
    }

    [Fact]
    public void Order_follows_the_attributes_whatever_order_the_systems_were_made_in()
    {
        s_log.Clear();
        using var world = new World();
        // Systems are made in the reverse of the expected order, so creation order cannot produce
        // a pass by chance. This one is made first and expected last.
        world.GetOrCreateSystem<EndSimulationCommandBufferSystem>();
        world.GetOrCreateSystem<Motion>();
        world.GetOrCreateSystem<Match>();
        world.GetOrCreateSystem<Spring>();
        world.GetOrCreateSystem<Pick>();
        world.GetOrCreateSystem<Input>();

        Assert.Equal(
            new[] { "Input", "Pick", "Spring", "Match", "Motion", "EndSimulationCommandBufferSystem" },
            world.Systems.ToArray().Select(s => s.GetType().Name));

        // Drops the "create" entries, leaving only what the update logs; the command buffer system
        // is not a Logged, so five names are expected for six systems.
        s_log.Clear();
        world.Update(Step(0));
        Assert.Equal(new[] { "Input", "Pick", "Spring", "Match", "Motion" }, s_log);
    }

    public sealed class NeedsSpring : Logged
    {
        public Spring? Spring;

        protected internal override void OnCreate()
        {
            // Spring is created in full before base.OnCreate logs this system, so "create Spring"
            // comes first. Destruction runs in reverse, which means a system goes before the ones
            // it asked for.
            Spring = World.GetOrCreateSystem<Spring>();
            base.OnCreate();
        }
    }

    [Fact]
    public void A_system_made_once_serves_every_caller_and_is_destroyed_last_made_first()
    {
        s_log.Clear();
        var world = new World();
        var needs = world.GetOrCreateSystem<NeedsSpring>();

        Assert.Same(needs.Spring, world.GetOrCreateSystem<Spring>());
        Assert.Same(needs, world.GetExistingSystem<NeedsSpring>());
        Assert.Null(world.GetExistingSystem<Pick>());

        world.Dispose();

        Assert.Equal(new[] { "create Spring", "create NeedsSpring", "destroy NeedsSpring", "destroy Spring" }, s_log);
        Assert.Throws<ObjectDisposedException>(() => world.GetOrCreateSystem<Pick>());
    }

    public sealed class AsksForItself : SystemBase
    {
        /// <summary>
        /// Asks for its own type while still being created; the world must throw here instead of
        /// recursing.
        /// </summary>
        protected internal override void OnCreate() => World.GetOrCreateSystem<AsksForItself>();

        protected internal override void OnUpdate(in StepTime time)
        {
        }
    }

    [UpdateAfter(typeof(CycleB))]
    public sealed class CycleA : Logged
    {
    }

    [UpdateAfter(typeof(CycleA))]
    public sealed class CycleB : Logged
    {
    }

    [Fact]
    public void Creation_loops_and_order_cycles_are_reported()
    {
        using var world = new World();
        Assert.Throws<InvalidOperationException>(() => world.GetOrCreateSystem<AsksForItself>());
        // A failed creation must leave nothing registered.
        Assert.Null(world.GetExistingSystem<AsksForItself>());

        // CycleA alone is accepted although its attribute names a system the world does not have;
        // the cycle exists only once CycleB joins.
        world.GetOrCreateSystem<CycleA>();
        Assert.Throws<InvalidOperationException>(() => world.GetOrCreateSystem<CycleB>());
    }

    private struct Piece
    {
        public int Id;
    }

    private struct Seated
    {
    }

    /// <summary>Raises an event per piece from inside its update, as a game system hands a match to a static controller.</summary>
    public sealed class Announcer : SystemBase
    {
        public static event Action<Entity>? Announced;

        private EntityQuery _pieces = null!;
        private Entity[]? _snapshot;

        protected internal override void OnCreate() => _pieces = EntityManager.CreateQuery<Piece>();

        protected internal override void OnUpdate(in StepTime time)
        {
            // Walks a snapshot, so a handler may destroy the current piece or add entities without
            // upsetting the loop.
            foreach (var piece in _pieces.ToEntityArray(ref _snapshot)) Announced?.Invoke(piece);
        }

        public static void Clear() => Announced = null;
    }

    [UpdateAfter(typeof(Announcer))]
    public sealed class Counter : SystemBase
    {
        public int Seen;

        /// <summary>
        /// Ordered after Announcer, so it counts the Seated entities made earlier in the same step.
        /// </summary>
        protected internal override void OnUpdate(in StepTime time) => Seen = EntityManager.CreateQuery<Seated>().Count;
    }

    [Fact]
    public void A_handler_called_from_an_update_may_change_structure_and_create_systems()
    {
        Announcer.Clear();
        using var world = new World();
        var manager = world.EntityManager;
        world.GetOrCreateSystem<Announcer>();
        var counter = world.GetOrCreateSystem<Counter>();
        for (int i = 0; i < 3; i++) manager.AddComponent(manager.CreateEntity(), new Piece { Id = i });
        var announced = new List<int>();

        // Each of the 3 calls swaps a piece for a seated entity, leaving 3 entities in all, and
        // asks for Pick while the world is updating; the first call creates it.
        Announcer.Announced += piece =>
        {
            int id = manager.GetComponent<Piece>(piece).Id;
            announced.Add(id);
            manager.DestroyEntity(piece);
            var seated = manager.CreateEntity();
            manager.AddComponent<Seated>(seated);
            world.GetOrCreateSystem<Pick>();
        };

        world.Update(Step(0));

        Assert.Equal(new[] { 0, 1, 2 }, announced);
        Assert.Equal(3, counter.Seen);
        Assert.Equal(3, manager.EntityCount);
        Assert.NotNull(world.GetExistingSystem<Pick>());
        Announcer.Clear();
    }

    public sealed class SteppingItsOwnWorld : SystemBase
    {
        protected internal override void OnUpdate(in StepTime time) => World.Update(time);
    }

    [Fact]
    public void A_system_cannot_run_its_own_world_from_inside_a_step()
    {
        using var world = new World();
        world.GetOrCreateSystem<SteppingItsOwnWorld>();

        // The exception leaves the outer Update too, and IsUpdating must still be reset on the way
        // out.
        Assert.Throws<InvalidOperationException>(() => world.Update(Step(0)));
        Assert.False(world.IsUpdating);
    }
}
