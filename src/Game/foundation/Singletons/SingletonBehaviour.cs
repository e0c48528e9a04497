namespace Moxaro.Game.Foundation;

/// <summary>Scene singleton with no initialisation parameter; it initialises itself when it wakes.</summary>
public abstract class SingletonBehaviour<T> : Component where T : SingletonBehaviour<T>
{
    private static T? m_instance;
    private bool m_initialized;

    /// <summary>The registered instance, or null (a destroyed one counts as none).</summary>
    public static T? instance => m_instance.Exists() ? m_instance : null;

    /// <inheritdoc />
    protected override void Awake() => Initialize();

    /// <summary>Registers this instance and runs <see cref="OnInitialize"/> once.</summary>
    public void Initialize()
    {
        if (m_initialized) return;
        m_initialized = true;
        SingletonRegistry.Replace(ref m_instance, (T)this);
        OnInitialize();
        Node.SetActive(true);
    }

    /// <summary>Runs once, from <see cref="Initialize"/>.</summary>
    protected virtual void OnInitialize() { }
}

/// <summary>Scene singleton initialised with one parameter.</summary>
public abstract class SingletonBehaviour<T, T1> : Component where T : SingletonBehaviour<T, T1>
{
    private static T? m_instance;
    private bool m_initialized;

    /// <summary>The registered instance, or null.</summary>
    public static T? instance => m_instance.Exists() ? m_instance : null;

    /// <summary>Registers this instance and runs <see cref="OnInitialize"/> once.</summary>
    public void Initialize(T1 param)
    {
        if (m_initialized) return;
        m_initialized = true;
        SingletonRegistry.Replace(ref m_instance, (T)this);
        OnInitialize(param);
        Node.SetActive(true);
    }

    /// <summary>Runs once, from <see cref="Initialize"/>.</summary>
    protected virtual void OnInitialize(T1 param) { }
}

/// <summary>Scene singleton initialised with two parameters.</summary>
public abstract class SingletonBehaviour<T, T1, T2> : Component where T : SingletonBehaviour<T, T1, T2>
{
    private static T? m_instance;
    private bool m_initialized;

    /// <summary>The registered instance, or null.</summary>
    public static T? instance => m_instance.Exists() ? m_instance : null;

    /// <summary>Registers this instance and runs <see cref="OnInitialize"/> once.</summary>
    public void Initialize(T1 param1, T2 param2)
    {
        if (m_initialized) return;
        m_initialized = true;
        SingletonRegistry.Replace(ref m_instance, (T)this);
        OnInitialize(param1, param2);
        Node.SetActive(true);
    }

    /// <summary>Runs once, from <see cref="Initialize"/>.</summary>
    protected virtual void OnInitialize(T1 param1, T2 param2) { }
}

/// <summary>Scene singleton initialised with three parameters.</summary>
public abstract class SingletonBehaviour<T, T1, T2, T3> : Component where T : SingletonBehaviour<T, T1, T2, T3>
{
    private static T? m_instance;
    private bool m_initialized;

    /// <summary>The registered instance, or null.</summary>
    public static T? instance => m_instance.Exists() ? m_instance : null;

    /// <summary>Registers this instance and runs <see cref="OnInitialize"/> once.</summary>
    public void Initialize(T1 param1, T2 param2, T3 param3)
    {
        if (m_initialized) return;
        m_initialized = true;
        SingletonRegistry.Replace(ref m_instance, (T)this);
        OnInitialize(param1, param2, param3);
        Node.SetActive(true);
    }

    /// <summary>Runs once, from <see cref="Initialize"/>.</summary>
    protected virtual void OnInitialize(T1 param1, T2 param2, T3 param3) { }
}
