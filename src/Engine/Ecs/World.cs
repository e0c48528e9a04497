using System.Reflection;

namespace Moxaro.Engine.Ecs;

/// <summary>An entity manager and its systems, run as one ordered simulation group once per step.</summary>
public sealed class World : IDisposable
{
    private readonly List<SystemBase> _systems = new();
    private readonly Dictionary<Type, SystemBase> _byType = new();
    private readonly HashSet<Type> _creating = new();
    private SystemBase[] _order = Array.Empty<SystemBase>();
    private bool _updating;
    private bool _disposed;

    /// <summary>Makes an empty world.</summary>
    public World(string name = "Default")
    {
        Name = name;
        EntityManager = new EntityManager();
    }

    /// <summary>The world that static managers reach for; the application sets it when it builds its simulation.</summary>
    public static World? Default { get; set; }

    /// <summary>A name for logs.</summary>
    public string Name { get; }

    /// <summary>The world's entities and components.</summary>
    public EntityManager EntityManager { get; }

    /// <summary>The time of the step being run, or of the last one run.</summary>
    public StepTime Time { get; private set; }

    /// <summary>True while <see cref="Update"/> runs.</summary>
    public bool IsUpdating => _updating;

    /// <summary>True once disposed.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>The systems in update order.</summary>
    public ReadOnlySpan<SystemBase> Systems => _order;

    /// <summary>The world's system of this type, created (and its <see cref="SystemBase.OnCreate"/> run) on first request.</summary>
    /// <remarks>A system created during an update joins the group from the next step on.</remarks>
    public T GetOrCreateSystem<T>() where T : SystemBase, new()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_byType.TryGetValue(typeof(T), out var existing)) return (T)existing;
        if (!_creating.Add(typeof(T)))
        {
            throw new InvalidOperationException($"{typeof(T).Name} asked for itself while being created; two systems fetch each other in OnCreate.");
        }

        try
        {
            var system = new T();
            system.Attach(this);
            system.OnCreate();
            _systems.Add(system);
            _byType.Add(typeof(T), system);
            _order = SortSystems(_systems);
            return system;
        }
        finally
        {
            _creating.Remove(typeof(T));
        }
    }

    /// <summary>The world's system of this type, or null when none was created.</summary>
    public T? GetExistingSystem<T>() where T : SystemBase => _byType.TryGetValue(typeof(T), out var system) ? (T)system : null;

    /// <summary>Runs every system once, in order, with the step's time.</summary>
    public void Update(in StepTime time)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_updating) throw new InvalidOperationException("The world is already running a step; a system cannot step its own world.");
        _updating = true;
        Time = time;
        try
        {
            // The array is replaced, never edited, when a system is created, so this loop sees a fixed list.
            var order = _order;
            for (int i = 0; i < order.Length; i++) order[i].OnUpdate(in time);
        }
        finally
        {
            _updating = false;
        }
    }

    /// <summary>Destroys every system, last created first.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = _systems.Count - 1; i >= 0; i--) _systems[i].OnDestroy();
        _systems.Clear();
        _byType.Clear();
        _order = Array.Empty<SystemBase>();
        if (Default == this) Default = null;
    }

    /// <summary>Orders by band, then by the before/after attributes, ties kept in creation order.</summary>
    private static SystemBase[] SortSystems(List<SystemBase> systems)
    {
        int n = systems.Count;
        var after = new List<int>[n];
        for (int i = 0; i < n; i++) after[i] = new List<int>();

        for (int i = 0; i < n; i++)
        {
            var type = systems[i].GetType();
            foreach (var attribute in type.GetCustomAttributes<UpdateAfterAttribute>())
            {
                int j = IndexOf(systems, attribute.SystemType);
                if (j >= 0 && j != i && systems[j].OrderBand == systems[i].OrderBand) after[i].Add(j);
            }

            foreach (var attribute in type.GetCustomAttributes<UpdateBeforeAttribute>())
            {
                int j = IndexOf(systems, attribute.SystemType);
                if (j >= 0 && j != i && systems[j].OrderBand == systems[i].OrderBand) after[j].Add(i);
            }
        }

        var result = new SystemBase[n];
        var placed = new bool[n];
        for (int k = 0; k < n; k++)
        {
            int pick = -1;
            for (int i = 0; i < n; i++)
            {
                if (placed[i] || !Ready(i)) continue;
                if (pick < 0 || systems[i].OrderBand < systems[pick].OrderBand) pick = i;
            }

            if (pick < 0)
            {
                var stuck = systems.Where((_, i) => !placed[i]).Select(s => s.GetType().Name);
                throw new InvalidOperationException($"The update order of {string.Join(", ", stuck)} has a cycle.");
            }

            placed[pick] = true;
            result[k] = systems[pick];
        }

        return result;

        bool Ready(int i)
        {
            foreach (int j in after[i])
            {
                if (!placed[j]) return false;
            }

            return true;
        }
    }

    private static int IndexOf(List<SystemBase> systems, Type type)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            if (systems[i].GetType() == type) return i;
        }

        return -1;
    }
}
