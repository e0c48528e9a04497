/*
 * Commands are recorded into one growing array, with component values packed as raw bytes in a
 * second one, and Playback later applies them to an EntityManager. Every Record method goes
 * through Append under the lock, which refuses a handle whose generation is no longer current.
 * Entities created by a recording are known only by placeholders until Playback makes the real
 * ones and Resolve swaps them in. Playback ends in Clear, even when a command throws, so the
 * arrays can serve the next recording under a new generation.
 */
using System.Runtime.InteropServices;

namespace Moxaro.Engine.Ecs;

/// <summary>The recorded commands of one command buffer; reused from a pool, with a generation that retires old handles.</summary>
internal sealed class CommandBufferStorage
{
    /// <summary>
    /// Add overwrites a value that is already there, AddKeep leaves it alone, and Set demands that
    /// there is one.
    /// </summary>
    private enum Kind : byte
    {
        Create,
        Destroy,
        Add,
        AddKeep,
        Set,
        Remove,
    }

    private struct Command
    {
        public Kind Kind;
        public int TypeId;
        public Entity Target;
        public int SortKey;
        public int Sequence;
        /// <summary>
        /// An offset rather than a reference, because _payload is replaced by a larger array when
        /// it grows. Sorting the commands leaves the bytes where they are.
        /// </summary>
        public int PayloadOffset;
        public int PayloadLength;
    }

    private readonly object _lock = new();
    private Command[] _commands = new Command[32];
    private byte[] _payload = new byte[256];
    /// <summary>
    /// Real entities made during playback, indexed by placeholder number.
    /// </summary>
    private Entity[] _created = new Entity[16];
    private long[] _sortKeys = new long[32];
    private int _count;
    private int _payloadLength;
    private int _placeholders;
    /// <summary>
    /// Set once any command comes from a keyed writer; playback then sorts all commands, those
    /// recorded without a key counting as key 0.
    /// </summary>
    private bool _keyed;

    /// <summary>Changes at every playback, so a handle made before it is refused afterwards.</summary>
    public int Generation { get; private set; } = 1;

    public bool IsEmpty => _count == 0;

    public Entity RecordCreate(int generation, int sortKey, bool keyed)
    {
        lock (_lock)
        {
            // Placeholders count down from -1, so the third one has index -3; the negative index
            // is what tells them from real entities. The counter moves only after Append succeeds,
            // so a refused call uses up no number.
            var target = new Entity(-(_placeholders + 1), -1);
            Append(generation, Kind.Create, 0, target, sortKey, keyed, ReadOnlySpan<byte>.Empty);
            _placeholders++;
            return target;
        }
    }

    public void RecordDestroy(int generation, Entity target, int sortKey, bool keyed)
    {
        lock (_lock) Append(generation, Kind.Destroy, 0, target, sortKey, keyed, ReadOnlySpan<byte>.Empty);
    }

    public void RecordAdd<T>(int generation, Entity target, in T value, bool keepExisting, int sortKey, bool keyed) where T : unmanaged
    {
        // This is a view of the caller's value, not a copy; Append copies the bytes before the
        // call returns, so the caller may change the value afterwards.
        var bytes = MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value));
        lock (_lock) Append(generation, keepExisting ? Kind.AddKeep : Kind.Add, ComponentType<T>.Id, target, sortKey, keyed, bytes);
    }

    public void RecordSet<T>(int generation, Entity target, in T value, int sortKey, bool keyed) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value));
        lock (_lock) Append(generation, Kind.Set, ComponentType<T>.Id, target, sortKey, keyed, bytes);
    }

    public void RecordRemove<T>(int generation, Entity target, int sortKey, bool keyed) where T : unmanaged
    {
        lock (_lock) Append(generation, Kind.Remove, ComponentType<T>.Id, target, sortKey, keyed, ReadOnlySpan<byte>.Empty);
    }

    /// <summary>Throws when a handle outlived the recording it was made for.</summary>
    public void CheckGeneration(int generation)
    {
        if (generation != Generation)
        {
            throw new InvalidOperationException("This command buffer was played back already; create a new one for each update.");
        }
    }

    /// <summary>Applies every command in order (by sort key, then recording order, when a parallel writer was used) and empties the buffer.</summary>
    /// <remarks>Commands aimed at entities that no longer exist are dropped: an earlier command, or a linked group, may have destroyed them.</remarks>
    public void Playback(EntityManager manager)
    {
        lock (_lock)
        {
            try
            {
                if (_keyed) SortByKey();
                // Must come before the clear below, which needs at least _placeholders slots.
                if (_created.Length < _placeholders) _created = new Entity[Math.Max(_placeholders, _created.Length * 2)];
                // A placeholder used before its creation (a lower sort key) must find nothing, not last playback's entity.
                Array.Clear(_created, 0, _placeholders);
                // If a command throws, the ones before it stay applied and the ones after it are
                // dropped by the Clear below.
                for (int i = 0; i < _count; i++) Apply(manager, in _commands[i]);
            }
            finally
            {
                Clear();
            }
        }
    }

    /// <summary>Drops every command and retires handles to this recording.</summary>
    public void Clear()
    {
        // Playback already holds this lock when it calls Clear, which works because a C# lock can
        // be re-entered by the same thread.
        lock (_lock)
        {
            // Only the counters are reset; the arrays keep their size, so a reused storage seldom
            // has to grow again.
            _count = 0;
            _payloadLength = 0;
            _placeholders = 0;
            _keyed = false;
            Generation++;
        }
    }

    private void Apply(EntityManager manager, in Command command)
    {
        if (command.Kind == Kind.Create)
        {
            // Handled before Resolve, since this command is what fills the placeholder's slot:
            // index -3 goes to slot 2.
            _created[-command.Target.Index - 1] = manager.CreateEntity();
            return;
        }

        var target = Resolve(command.Target);
        if (!manager.Exists(target)) return;
        switch (command.Kind)
        {
            case Kind.Destroy:
                manager.DestroyEntity(target);
                break;
            case Kind.Add:
                // The component type is known only by number here, so the store is looked up by id
                // and takes raw bytes.
                manager.GetStore(command.TypeId).SetRaw(target.Index, _payload.AsSpan(command.PayloadOffset, command.PayloadLength));
                break;
            case Kind.AddKeep:
                var keepStore = manager.GetStore(command.TypeId);
                if (!keepStore.Has(target.Index)) keepStore.SetRaw(target.Index, _payload.AsSpan(command.PayloadOffset, command.PayloadLength));
                break;
            case Kind.Set:
                var store = manager.GetStore(command.TypeId);
                // SetRaw would quietly add a missing component, so the rule that Set needs an
                // existing one has to be enforced here.
                if (!store.Has(target.Index))
                {
                    throw new InvalidOperationException($"A recorded set of {ComponentTypes.NameOf(command.TypeId)} found {target} without one.");
                }

                store.SetRaw(target.Index, _payload.AsSpan(command.PayloadOffset, command.PayloadLength));
                break;
            case Kind.Remove:
                // Removing a component the entity does not have changes nothing.
                manager.GetStore(command.TypeId).Remove(target.Index);
                break;
        }
    }

    private void SortByKey()
    {
        if (_sortKeys.Length < _count) _sortKeys = new long[_commands.Length];
        // Key in the high half, sequence in the low half: key 2 with sequence 5 becomes
        // 8589934597, after everything with key 1 and before sequence 6 of key 2. A negative key
        // makes the whole number negative and so sorts before key 0.
        for (int i = 0; i < _count; i++) _sortKeys[i] = ((long)_commands[i].SortKey << 32) | (uint)_commands[i].Sequence;

        // Primitive keys sort without allocating; the sequence in the low half keeps recording order within a key.
        Array.Sort(_sortKeys, _commands, 0, _count);
    }

    private Entity Resolve(Entity target)
    {
        if (!target.IsPlaceholder) return target;
        // Reverses the numbering of RecordCreate: index -1 is slot 0, index -3 is slot 2.
        int placeholder = -target.Index - 1;
        if (placeholder >= _placeholders) throw new InvalidOperationException($"{target} was not created by this command buffer.");
        return _created[placeholder];
    }

    private void Append(int generation, Kind kind, int typeId, Entity target, int sortKey, bool keyed, ReadOnlySpan<byte> payload)
    {
        // Callers hold the lock. Both checks come before any change, so a refused command leaves
        // the recording as it was.
        CheckGeneration(generation);
        if (target.IsNull) throw new ArgumentException("A command needs an entity, not Entity.Null.", nameof(target));
        if (_count == _commands.Length) Array.Resize(ref _commands, _count * 2);
        if (_payloadLength + payload.Length > _payload.Length)
        {
            // Doubling alone may not be enough for a large value: with 250 of 256 bytes used, 10
            // more give 512, but 400 more give 650.
            Array.Resize(ref _payload, Math.Max(_payloadLength + payload.Length, _payload.Length * 2));
        }

        payload.CopyTo(_payload.AsSpan(_payloadLength));
        // Sequence is the position at recording time, kept because sorting moves the commands and
        // Array.Sort does not preserve the order of equal keys.
        _commands[_count] = new Command
        {
            Kind = kind,
            TypeId = typeId,
            Target = target,
            SortKey = sortKey,
            Sequence = _count,
            PayloadOffset = _payloadLength,
            PayloadLength = payload.Length,
        };
        _count++;
        _payloadLength += payload.Length;
        _keyed |= keyed;
    }
}
