using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Moxaro.Engine.Ecs;

namespace Moxaro.Engine.Physics;

/// <summary>The engine's pair filters: collision categories both ways in the broad phase, trigger overlaps recorded and dropped in the narrow phase.</summary>
/// <remarks>Called concurrently by a multithreaded step, so the only shared write is the lock-free append of trigger pairs.</remarks>
internal sealed class ContactFilters : IBroadPhaseFilter, INarrowPhaseFilter
{
    private TriggerPair[] _pairs = new TriggerPair[64];
    private long[] _sortKeys = new long[64];
    private int _count;
    private readonly List<TriggerPair> _overflow = new();

    /// <summary>The pairs of the last step.</summary>
    public ReadOnlySpan<TriggerPair> Pairs => new(_pairs, 0, Math.Min(_count, _pairs.Length));

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (Link(proxyA) is not { } a || Link(proxyB) is not { } b) return true;
        return a.Active && b.Active && CollisionFilter.IsCollisionEnabled(a.Filter, b.Filter);
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (Link(shapeA) is not { } a || Link(shapeB) is not { } b) return true;
        if (!a.IsTrigger && !b.IsTrigger) return true;

        // The engine also reports shapes that are close but apart (for predicted contacts); a trigger wants real overlap only.
        if (penetration >= 0f) Record(a.IsTrigger ? new TriggerPair(a.Entity, b.Entity) : new TriggerPair(b.Entity, a.Entity));
        return false;
    }

    /// <summary>Forgets the previous step's pairs.</summary>
    public void BeginStep()
    {
        _count = 0;
        _overflow.Clear();
    }

    /// <summary>Folds pairs that did not fit into the array; ordering by entity makes a multithreaded step's report repeatable.</summary>
    public void EndStep(bool sortForRepeatability)
    {
        if (_count > _pairs.Length)
        {
            int kept = _pairs.Length;
            Array.Resize(ref _pairs, Math.Max(_count, kept * 2));
            _overflow.CopyTo(_pairs, kept);
            _count = kept + _overflow.Count;
            _overflow.Clear();
        }

        if (sortForRepeatability) SortPairs();
    }

    private void SortPairs()
    {
        if (_sortKeys.Length < _count) _sortKeys = new long[_pairs.Length];

        // Both entities are alive during the step, so their slots alone tell them apart; primitive keys sort without allocating.
        for (int i = 0; i < _count; i++) _sortKeys[i] = ((long)_pairs[i].Trigger.Index << 32) | (uint)_pairs[i].Other.Index;
        Array.Sort(_sortKeys, _pairs, 0, _count);
    }

    private void Record(in TriggerPair pair)
    {
        int slot = Interlocked.Increment(ref _count) - 1;
        if (slot < _pairs.Length)
        {
            _pairs[slot] = pair;
            return;
        }

        lock (_overflow) _overflow.Add(pair);
    }

    private static BodyLink? Link(IDynamicTreeProxy proxy) => (proxy as RigidBodyShape)?.RigidBody?.Tag as BodyLink;
}
