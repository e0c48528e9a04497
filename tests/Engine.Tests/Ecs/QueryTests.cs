/*
 * Checks which entities an EntityQuery matches, in what order it lists them, and how its snapshots
 * behave while the manager changes. Queries are live: a test builds one, alters entities through
 * _manager, and reads the same query again. Snapshots are copied into buffers the caller passes by
 * ref, here _entities and _tags, so a later snapshot into the same field overwrites the earlier
 * one. Make and Ids reduce entities to plain numbers so that order and membership can be compared
 * as arrays.
 */
using Moxaro.Engine.Ecs;

namespace Moxaro.Engine.Tests.Ecs;

public class QueryTests
{
    private struct Tag
    {
        public int Id;
    }

    private struct Marker
    {
    }

    private readonly EntityManager _manager = new();
    /// <summary>
    /// Starts null and is filled by the first snapshot; later calls reuse the array when it is
    /// large enough.
    /// </summary>
    private Entity[]? _entities;
    private Tag[]? _tags;

    private Entity Make(int id)
    {
        var entity = _manager.CreateEntity();
        _manager.AddComponent(entity, new Tag { Id = id });
        return entity;
    }

    /// <summary>
    /// Copies the ids out at once, so a result stays valid after the next call refills _tags.
    /// </summary>
    private int[] Ids(EntityQuery query) => query.ToComponentArray(ref _tags).ToArray().Select(t => t.Id).ToArray();

    [Fact]
    public void Order_is_creation_order_whatever_the_storage_or_slot_history()
    {
        var query = _manager.CreateQuery<Tag>();
        var e0 = Make(0);
        var e1 = Make(1);
        Make(2);
        Make(3);

        // Removing and re-adding moves e1 to the end of the dense store, and the destroyed e0's slot is reused by e4.
        _manager.RemoveComponent<Tag>(e1);
        _manager.AddComponent(e1, new Tag { Id = 1 });
        _manager.DestroyEntity(e0);
        var e4 = Make(4);
        // The value 40 separates the entity's place from its data and slot: e4 sits in e0's old
        // slot yet is listed last, because it was created last.
        _manager.SetComponent(e4, new Tag { Id = 40 });

        Assert.Equal(e0.Index, e4.Index);
        Assert.Equal(new[] { 1, 2, 3, 40 }, Ids(query));
        var entities = query.ToEntityArray(ref _entities).ToArray();
        Assert.Equal(e1, entities[0]);
        Assert.Equal(e4, entities[3]);
        Assert.True(query.TryGetFirst(out var first));
        Assert.Equal(e1, first);
    }

    [Fact]
    public void Required_excluded_and_disabled_components_decide_membership()
    {
        var plain = Make(0);
        var marked = Make(1);
        var disabled = Make(2);
        _manager.AddComponent<Marker>(marked);
        _manager.AddComponent<Disabled>(disabled);

        Assert.Equal(new[] { 0, 1 }, Ids(_manager.CreateQuery<Tag>()));
        Assert.Equal(new[] { 1 }, Ids(_manager.CreateQuery<Tag, Marker>()));
        Assert.Equal(new[] { 0 }, Ids(_manager.Query().With<Tag>().Without<Marker>().Build()));
        Assert.Equal(new[] { 0, 1, 2 }, Ids(_manager.Query().With<Tag>().IncludeDisabled().Build()));
        Assert.True(_manager.Query().With<Marker>().Build().Matches(marked));
        Assert.False(_manager.CreateQuery<Tag>().Matches(disabled));
        // Requiring Disabled by name lifts the default exclusion, so the entity the previous query
        // rejected matches here.
        Assert.True(_manager.CreateQuery<Disabled>().Matches(disabled));
        // A query with exclusions alone is refused at Build; at least one required component has
        // to be named.
        Assert.Throws<InvalidOperationException>(() => _manager.Query().Without<Marker>().Build());
        Assert.True(plain.Version > 0);
    }

    [Fact]
    public void Structural_changes_inside_a_loop_over_a_snapshot_change_the_next_snapshot_only()
    {
        var query = _manager.CreateQuery<Tag>();
        for (int i = 0; i < 4; i++) Make(i);
        var visited = new List<int>();

        var snapshot = query.ToEntityArray(ref _entities);
        // Both snapshots are taken before any change, so tags[i] belongs to snapshot[i] throughout
        // the loop.
        var tags = query.ToComponentArray(ref _tags);
        for (int i = 0; i < snapshot.Length; i++)
        {
            visited.Add(tags[i].Id);
            // Each pass destroys one entity and makes one, so the live count stays at 4. In the
            // first pass id 0 goes and id 10 arrives, but the loop still visits 0, 1, 2, 3.
            _manager.DestroyEntity(snapshot[i]);
            Make(10 + tags[i].Id);

            // A handler that takes its own snapshot of the same query, in its own buffer, leaves this loop's arrays alone.
            Entity[]? nested = null;
            Assert.Equal(4, query.ToEntityArray(ref nested).Length);
        }

        Assert.Equal(new[] { 0, 1, 2, 3 }, visited);
        Assert.Equal(new[] { 10, 11, 12, 13 }, Ids(query));
    }

    [Fact]
    public void Counts_follow_changes_without_a_new_query()
    {
        var query = _manager.CreateQuery<Tag, Marker>();
        Assert.True(query.IsEmpty);

        var entity = Make(0);
        // The entity has Tag but no Marker yet, and the query needs both.
        Assert.True(query.IsEmpty);
        _manager.AddComponent<Marker>(entity);
        Assert.Equal(1, query.Count);
        _manager.RemoveComponent<Marker>(entity);
        Assert.True(query.IsEmpty);
        Assert.False(query.TryGetFirst(out var none));
        Assert.True(none.IsNull);
    }

    [Fact]
    public void Snapshots_reuse_a_buffer_that_is_large_enough()
    {
        var query = _manager.CreateQuery<Tag>();
        for (int i = 0; i < 3; i++) Make(i);
        query.ToEntityArray(ref _entities);
        var buffer = _entities;

        // The snapshot taken here still holds 3 entities; after the destruction the next one holds
        // 2 in the same array, so its Length follows the matches and not the buffer's size.
        _manager.DestroyEntity(query.ToEntityArray(ref _entities)[0]);
        var second = query.ToEntityArray(ref _entities);

        Assert.Same(buffer, _entities);
        Assert.Equal(2, second.Length);
    }

    [Fact]
    public void Rebuilding_and_snapshotting_a_query_allocates_nothing_once_buffers_are_grown()
    {
        var query = _manager.CreateQuery<Tag, Marker>();
        var entities = Enumerable.Range(0, 50).Select(Make).ToArray();

        // Changes the membership between reads so that the query has to be brought up to date
        // again: 50 matches for the snapshots, then 49 for Count once entities[7] loses its
        // Marker. The last loop removes that Marker a second time, so removing an absent component
        // must be accepted.
        void Churn()
        {
            foreach (var entity in entities) _manager.AddComponent<Marker>(entity);
            query.ToEntityArray(ref _entities);
            query.ToComponentArray(ref _tags);
            _manager.RemoveComponent<Marker>(entities[7]);
            _ = query.Count;
            foreach (var entity in entities) _manager.RemoveComponent<Marker>(entity);
        }

        // One run outside the measurement lets stores and buffers reach their full size; the 20
        // measured runs must then allocate nothing.
        Churn();
        // The counter covers this thread only, so allocations by tests running in parallel do not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Churn();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
