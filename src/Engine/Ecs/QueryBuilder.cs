namespace Moxaro.Engine.Ecs;

/// <summary>Describes a query: the components an entity must have, those it must lack, and whether disabled entities count.</summary>
public sealed class QueryBuilder
{
    private readonly EntityManager _manager;
    private readonly List<IComponentStore> _all = new();
    private readonly List<IComponentStore> _none = new();
    private bool _includeDisabled;

    internal QueryBuilder(EntityManager manager)
    {
        _manager = manager;
    }

    /// <summary>Matching entities must have <typeparamref name="T"/>.</summary>
    public QueryBuilder With<T>() where T : unmanaged
    {
        var store = _manager.GetStore<T>();
        if (!_all.Contains(store)) _all.Add(store);
        return this;
    }

    /// <summary>Matching entities must not have <typeparamref name="T"/>.</summary>
    public QueryBuilder Without<T>() where T : unmanaged
    {
        var store = _manager.GetStore<T>();
        if (!_none.Contains(store)) _none.Add(store);
        return this;
    }

    /// <summary>Entities tagged <see cref="Disabled"/> match too; ordinary queries skip them.</summary>
    public QueryBuilder IncludeDisabled()
    {
        _includeDisabled = true;
        return this;
    }

    /// <summary>Makes the query; it needs at least one required component.</summary>
    public EntityQuery Build()
    {
        if (_all.Count == 0) throw new InvalidOperationException("A query needs at least one required component.");
        var none = new List<IComponentStore>(_none);
        // Asking for the tag itself means the caller wants the disabled entities.
        bool includeDisabled = _includeDisabled || _all.Contains(_manager.DisabledStore);
        if (!includeDisabled && !none.Contains(_manager.DisabledStore)) none.Add(_manager.DisabledStore);
        return new EntityQuery(_manager, _all.ToArray(), none.ToArray());
    }
}
