/*
 * Checks that entity changes recorded in a command buffer take effect only at playback, in a fixed
 * order, and that a buffer is unusable afterwards. Buffers come from
 * EndSimulationCommandBufferSystem, which plays them back during World.Update or when a test calls
 * Playback itself. Recorder and Observer are two systems that show the delay within one step; the
 * other tests use the buffer system directly, covering stale targets, failing commands, parallel
 * writers and allocation.
 */
using Moxaro.Engine.Ecs;

namespace Moxaro.Engine.Tests.Ecs;

public class CommandBufferTests
{
    private struct Piece
    {
        public int Id;
    }

    private struct Doomed
    {
    }

    /// <summary>
    /// The second argument is the time at the step's end: index 0 gives 1/60, index 1 gives 2/60.
    /// </summary>
    private static StepTime Step(long index) => new(1f / 60f, (index + 1) / 60.0, index);

    /// <summary>Records, for every piece it sees, a destroy and a replacement, into the end-of-step buffer.</summary>
    public sealed class Recorder : SystemBase
    {
        private EndSimulationCommandBufferSystem _buffers = null!;
        private EntityQuery _doomed = null!;
        private Entity[]? _snapshot;

        protected internal override void OnCreate()
        {
            // Fetching the buffer system here also creates it in the world, so World.Update has it
            // to run though the test never asks for it.
            _buffers = World.GetOrCreateSystem<EndSimulationCommandBufferSystem>();
            _doomed = EntityManager.CreateQuery<Doomed>();
        }

        protected internal override void OnUpdate(in StepTime time)
        {
            // A buffer is retired by its playback, so a new one is taken in each update rather
            // than kept in a field.
            var buffer = _buffers.CreateCommandBuffer();
            foreach (var entity in _doomed.ToEntityArray(ref _snapshot))
            {
                buffer.DestroyEntity(entity);
                // This is a placeholder, not yet an entity in the world; playback resolves it, so
                // the AddComponent must go into the same buffer.
                var replacement = buffer.CreateEntity();
                buffer.AddComponent(replacement, new Piece { Id = 100 });
            }
        }
    }

    /// <summary>
    /// The order gives the test its meaning: run before Recorder, it would see one Doomed and no
    /// Piece in the first step even if the changes were applied at once.
    /// </summary>
    [UpdateAfter(typeof(Recorder))]
    public sealed class Observer : SystemBase
    {
        public readonly List<(int Doomed, int Pieces)> Seen = new();

        protected internal override void OnUpdate(in StepTime time) =>
            Seen.Add((EntityManager.CreateQuery<Doomed>().Count, EntityManager.CreateQuery<Piece>().Count));
    }

    [Fact]
    public void Recorded_changes_land_when_the_buffer_system_runs_not_before()
    {
        using var world = new World();
        var manager = world.EntityManager;
        world.GetOrCreateSystem<Recorder>();
        var observer = world.GetOrCreateSystem<Observer>();
        var doomed = manager.CreateEntity();
        manager.AddComponent<Doomed>(doomed);

        world.Update(Step(0));

        // The observer runs after the recorder in the same step and still sees the old state; the end-of-step playback applies it.
        Assert.Equal((1, 0), observer.Seen[0]);
        Assert.False(manager.Exists(doomed));
        Assert.Equal(1, manager.CreateQuery<Piece>().Count);

        // No Doomed is left, so Recorder records nothing and the Piece count stays at 1.
        world.Update(Step(1));
        Assert.Equal((0, 1), observer.Seen[1]);
    }

    [Fact]
    public void Placeholders_resolve_and_stale_targets_are_dropped()
    {
        using var world = new World();
        var manager = world.EntityManager;
        var system = world.GetOrCreateSystem<EndSimulationCommandBufferSystem>();
        var root = manager.CreateEntity();
        var member = manager.CreateEntity();
        manager.LinkEntity(root, member);

        var buffer = system.CreateCommandBuffer();
        var made = buffer.CreateEntity();
        buffer.AddComponent(made, new Piece { Id = 5 });
        buffer.AddComponent<Doomed>(made);
        buffer.DestroyEntity(root);
        buffer.DestroyEntity(member);
        // Recorded after the destroy of the same entity, so its target is gone at playback. It is
        // dropped without an exception, leaving one entity and one Piece, with Id 5.
        buffer.AddComponent(member, new Piece { Id = 6 });
        system.Playback();

        var pieces = manager.CreateQuery<Piece>();
        Assert.Equal(1, pieces.Count);
        Assert.True(pieces.TryGetFirst(out var entity));
        Assert.Equal(5, manager.GetComponent<Piece>(entity).Id);
        Assert.True(manager.HasComponent<Doomed>(entity));
        Assert.Equal(1, manager.EntityCount);
    }

    [Fact]
    public void A_set_of_a_missing_component_fails_at_playback_and_the_buffer_still_retires()
    {
        using var world = new World();
        var manager = world.EntityManager;
        var system = world.GetOrCreateSystem<EndSimulationCommandBufferSystem>();
        var entity = manager.CreateEntity();
        var buffer = system.CreateCommandBuffer();
        buffer.SetComponent(entity, new Piece { Id = 1 });

        // The set needs a Piece already on the entity. The throw must not leave the buffer
        // pending, or the next Playback would meet the same failing command again.
        Assert.Throws<InvalidOperationException>(system.Playback);
        Assert.False(buffer.IsValid);
        Assert.Equal(0, system.PendingCount);
    }

    [Fact]
    public void A_buffer_refuses_writes_after_its_playback()
    {
        using var world = new World();
        var system = world.GetOrCreateSystem<EndSimulationCommandBufferSystem>();
        var buffer = system.CreateCommandBuffer();
        system.Playback();

        // The storage is pooled: the next buffer reuses it, and the old handle must not write into the new recording.
        var next = system.CreateCommandBuffer();

        Assert.False(buffer.IsValid);
        Assert.True(next.IsValid);
        Assert.Throws<InvalidOperationException>(() => buffer.CreateEntity());
        // Default handles were never given a recording, and they refuse writes with the same
        // exception as a retired one.
        Assert.Throws<InvalidOperationException>(() => default(CommandBuffer).CreateEntity());
        Assert.Throws<InvalidOperationException>(() => default(ParallelCommandWriter).CreateEntity(0));
    }

    [Fact]
    public void Parallel_writers_play_back_in_sort_key_order_whatever_the_thread_timing()
    {
        using var world = new World();
        var manager = world.EntityManager;
        var system = world.GetOrCreateSystem<EndSimulationCommandBufferSystem>();
        var victims = Enumerable.Range(0, 200).Select(_ => manager.CreateEntity()).ToArray();
        var writer = system.CreateCommandBuffer().AsParallelWriter();

        Parallel.For(0, victims.Length, i =>
        {
            // Keys run backwards against the loop, so playback order visibly comes from the keys and not the recording.
            int key = victims.Length - 1 - i;
            // The three commands of one iteration share a key and are recorded by one thread in
            // this order, so the create plays back before the add that uses its placeholder.
            writer.DestroyEntity(key, victims[i]);
            var made = writer.CreateEntity(key);
            writer.AddComponent(key, made, new Piece { Id = key });
        });
        system.Playback();

        Piece[]? pieces = null;
        var ids = manager.CreateQuery<Piece>().ToComponentArray(ref pieces).ToArray().Select(p => p.Id);
        // Index 0 records under key 199 and index 199 under key 0, so Ids running from 0 to 199
        // mean that the entities were created in key order.
        Assert.Equal(Enumerable.Range(0, victims.Length), ids);
        Assert.All(victims, v => Assert.False(manager.Exists(v)));
    }

    [Fact]
    public void Steady_recording_and_playback_allocate_nothing()
    {
        using var world = new World();
        var manager = world.EntityManager;
        var system = world.GetOrCreateSystem<EndSimulationCommandBufferSystem>();
        var entity = manager.CreateEntity();

        // Each cycle leaves the world as it found it: the Piece is added and removed, and the new
        // entity is destroyed in the same playback. Storage therefore has no reason to grow from
        // one cycle to the next.
        void Cycle()
        {
            var buffer = system.CreateCommandBuffer();
            buffer.AddComponent(entity, new Piece { Id = 1 });
            buffer.RemoveComponent<Piece>(entity);
            buffer.DestroyEntity(buffer.CreateEntity());
            system.Playback();
        }

        // The first ten cycles let pools and other first-use allocations settle before the count
        // is read. The counter covers the current thread only, which is enough as recording and
        // playback are called on it.
        for (int i = 0; i < 10; i++) Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Cycle();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
