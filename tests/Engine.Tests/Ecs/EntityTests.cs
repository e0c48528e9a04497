/*
 * Checks what EntityManager guarantees about handles, linked groups and the enabled state when
 * entities are destroyed, relinked or disabled. xUnit builds a new instance of the class for each
 * test, so each one starts with an empty _manager, and the exact entity counts rely on that. A
 * test builds a small set of entities, makes one structural change, then reads the outcome back
 * through Exists, GetLinkedEntities or queries built before the change.
 */
using Moxaro.Engine.Ecs;

namespace Moxaro.Engine.Tests.Ecs;

public class EntityTests
{
    private struct Health
    {
        public int Value;
    }

    private readonly EntityManager _manager = new();

    [Fact]
    public void A_destroyed_handle_never_matches_the_slot_s_next_entity()
    {
        var first = _manager.CreateEntity();
        _manager.AddComponent(first, new Health { Value = 7 });
        Assert.True(_manager.DestroyEntity(first));

        // The only freed slot is first's, so this entity takes the same Index; the handles must
        // then differ in something other than the index for the stale one to be told apart.
        var second = _manager.CreateEntity();

        Assert.Equal(first.Index, second.Index);
        Assert.NotEqual(first, second);
        Assert.False(_manager.Exists(first));
        Assert.False(_manager.HasComponent<Health>(second));
        // Destroying through the stale handle must report false and leave second, which now lives
        // in that slot, untouched.
        Assert.False(_manager.DestroyEntity(first));
        Assert.True(_manager.Exists(second));
        Assert.Throws<InvalidOperationException>(() => _manager.AddComponent(first, new Health()));
        Assert.False(_manager.Exists(Entity.Null));
    }

    [Fact]
    public void Destroying_a_root_destroys_its_linked_group_and_nested_groups()
    {
        var root = _manager.CreateEntity();
        var child = _manager.CreateEntity();
        var grandchild = _manager.CreateEntity();
        var bystander = _manager.CreateEntity();
        _manager.LinkEntity(root, child);
        _manager.LinkEntity(child, grandchild);

        // grandchild is linked to child and not to root, so it dies only if the destruction
        // carries on through child's own group.
        _manager.DestroyEntity(root);

        Assert.False(_manager.Exists(child));
        Assert.False(_manager.Exists(grandchild));
        Assert.True(_manager.Exists(bystander));
        Assert.Equal(1, _manager.EntityCount);
    }

    [Fact]
    public void A_member_destroyed_alone_leaves_its_root_and_leaves_the_group()
    {
        var root = _manager.CreateEntity();
        var a = _manager.CreateEntity();
        var b = _manager.CreateEntity();
        _manager.LinkEntity(root, a);
        _manager.LinkEntity(root, b);

        _manager.DestroyEntity(a);
        // Made right after a is destroyed so that it can take a's slot; a group that still
        // remembered the slot would destroy this entity along with root.
        var reused = _manager.CreateEntity();

        Assert.True(_manager.Exists(root));
        Assert.Equal(new[] { b }, _manager.GetLinkedEntities(root).ToArray());

        _manager.DestroyEntity(root);

        Assert.True(_manager.Exists(reused));
        Assert.False(_manager.Exists(b));
    }

    [Fact]
    public void Relinking_moves_a_member_and_a_cycle_is_refused()
    {
        var first = _manager.CreateEntity();
        var second = _manager.CreateEntity();
        var member = _manager.CreateEntity();
        _manager.LinkEntity(first, member);
        _manager.LinkEntity(second, member);

        Assert.True(_manager.GetLinkedEntities(first).IsEmpty);
        Assert.Equal(member, _manager.GetLinkedEntities(second)[0]);
        // member already belongs to second, so this link would close a loop; linking an entity to
        // itself is refused in the same way.
        Assert.Throws<ArgumentException>(() => _manager.LinkEntity(member, second));
        Assert.Throws<ArgumentException>(() => _manager.LinkEntity(member, member));

        // member has moved to second, so destroying its former root must not reach it.
        _manager.DestroyEntity(first);
        Assert.True(_manager.Exists(member));
    }

    [Fact]
    public void Disabling_a_root_disables_its_group_for_ordinary_queries()
    {
        var root = _manager.CreateEntity();
        var child = _manager.CreateEntity();
        _manager.AddComponent(root, new Health());
        _manager.AddComponent(child, new Health());
        _manager.LinkEntity(root, child);
        var enabledOnly = _manager.CreateQuery<Health>();
        var withDisabled = _manager.Query().With<Health>().IncludeDisabled().Build();
        // A query that names Disabled sees the entities an ordinary query leaves out, which shows
        // that SetEnabled on root tags child too: 2 matches, then none.
        var disabledTag = _manager.CreateQuery<Disabled>();

        _manager.SetEnabled(root, false);

        Assert.True(enabledOnly.IsEmpty);
        Assert.Equal(2, withDisabled.Count);
        Assert.Equal(2, disabledTag.Count);

        _manager.SetEnabled(root, true);

        Assert.Equal(2, enabledOnly.Count);
        Assert.True(disabledTag.IsEmpty);
    }
}
