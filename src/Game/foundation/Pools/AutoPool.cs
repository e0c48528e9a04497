using System.Reflection;

namespace Moxaro.Game.Foundation;

/// <summary>A last-in first-out pool of T that clears, on return, the references a new object starts without.</summary>
public sealed class AutoPool<T> where T : class
{
    private const int DefaultSize = 256;

    private int m_maxSize;
    private int m_size;
    private readonly Stack<T> m_pool = new();
    private FieldInfo[]? m_fields;
    private readonly ConstructorInfo? m_constructor;

    /// <summary>A pool whose limit comes from <see cref="PoolSizeAttribute"/> on T, else 256.</summary>
    public AutoPool()
    {
        var attr = typeof(T).GetCustomAttribute<PoolSizeAttribute>(inherit: false);
        if (attr != null)
        {
            m_maxSize = attr.maxSize <= 0 ? 1 : attr.maxSize;
            Logger.Detail("Pool <b>[{0}]</b> size limit set to <b>[{1}]</b> from attribute.", typeof(T), m_maxSize);
        }
        else
        {
            m_maxSize = DefaultSize;
        }
        m_constructor = FindConstructor(typeof(T));
    }

    /// <summary>A pool with a limit (256 when not above 0) constructing <paramref name="type"/> (a class derived from T) or T.</summary>
    public AutoPool(int maxSize, Type? type = null)
    {
        m_maxSize = maxSize > 0 ? maxSize : DefaultSize;
        m_constructor = FindConstructor(type ?? typeof(T));
    }

    private static ConstructorInfo? FindConstructor(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor == null) Logger.Exception("Pool object class <b>[{0}]</b> has no default constructor!", typeof(T));
        return ctor;
    }

    /// <summary>The most objects held; a value of 0 or less is refused with an error.</summary>
    public int maxSize
    {
        get => m_maxSize;
        set
        {
            if (value <= 0)
            {
                Logger.Error("Pool maxSize must > 0, class:<b>{0}</b>", typeof(T));
                return;
            }
            m_maxSize = value;
        }
    }

    /// <summary>Objects held now.</summary>
    public int size => m_size;

    /// <summary>A held object, or a new one; null when T cannot be constructed.</summary>
    public T? Pop()
    {
        if (m_pool.Count > 0)
        {
            m_size--;
            return m_pool.Pop();
        }
        if (m_constructor == null) return null;
        var obj = (T)m_constructor.Invoke(null);
        m_fields ??= ResetFields(obj);
        return obj;
    }

    /// <summary>Takes an object back; false (and it is not kept) when the pool is full.</summary>
    public bool Back(T? obj)
    {
        if (obj == null) return false;
        if (m_fields != null)
        {
            foreach (var f in m_fields) f.SetValue(obj, null);
        }
        if (m_size >= m_maxSize) return false;
        m_pool.Push(obj);
        m_size++;
        return true;
    }

    /// <summary>Drops every held object.</summary>
    public void Clear()
    {
        m_pool.Clear();
        m_size = 0;
    }

    private static FieldInfo[] ResetFields(object fresh)
    {
        var list = new List<FieldInfo>();
        for (var t = fresh.GetType(); t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType || f.IsInitOnly) continue;
                if (f.GetValue(fresh) == null) list.Add(f);
            }
        }
        return list.ToArray();
    }
}
