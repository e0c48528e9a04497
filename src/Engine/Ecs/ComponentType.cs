namespace Moxaro.Engine.Ecs;

/// <summary>Process-wide numbering of component types, so stores can be found by number where the type is not known statically.</summary>
internal static class ComponentTypes
{
    private static readonly object s_lock = new();
    private static Func<IComponentStore>[] s_factories = new Func<IComponentStore>[64];
    private static Type[] s_types = new Type[64];
    private static int s_count;

    public static int Register(Type type, Func<IComponentStore> factory)
    {
        lock (s_lock)
        {
            if (s_count == s_factories.Length)
            {
                Array.Resize(ref s_factories, s_count * 2);
                Array.Resize(ref s_types, s_count * 2);
            }

            s_factories[s_count] = factory;
            s_types[s_count] = type;
            return s_count++;
        }
    }

    public static IComponentStore CreateStore(int id)
    {
        lock (s_lock) return s_factories[id]();
    }

    public static string NameOf(int id)
    {
        lock (s_lock) return s_types[id].Name;
    }
}

/// <summary>The number of one component type.</summary>
internal static class ComponentType<T> where T : unmanaged
{
    public static readonly int Id = ComponentTypes.Register(typeof(T), static () => new ComponentStore<T>());
}
