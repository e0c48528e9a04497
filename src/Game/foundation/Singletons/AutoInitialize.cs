namespace Moxaro.Game.Foundation;

/// <summary>Initialise-once component with no parameter; it initialises itself when it wakes.</summary>
public abstract class AutoInitialize : Component
{
    private bool m_initialized;

    /// <summary>True once initialised.</summary>
    public bool initialized => m_initialized;

    /// <inheritdoc />
    protected override void Awake() => Initialize();

    /// <summary>Runs <see cref="OnInitialize"/> once and activates the node.</summary>
    public void Initialize()
    {
        if (m_initialized) return;
        m_initialized = true;
        OnInitialize();
        Node.SetActive(true);
    }

    /// <summary>Runs once, from <see cref="Initialize"/>.</summary>
    protected virtual void OnInitialize() { }
}

/// <summary>Initialise-once component with one parameter.</summary>
public abstract class AutoInitialize<T1> : Component
{
    private bool m_initialized;

    /// <summary>True once initialised.</summary>
    public bool initialized => m_initialized;

    /// <summary>Runs <see cref="OnInitialize"/> once and activates the node.</summary>
    public void Initialize(T1 param)
    {
        if (m_initialized) return;
        m_initialized = true;
        OnInitialize(param);
        Node.SetActive(true);
    }

    /// <summary>Runs once, from <see cref="Initialize"/>.</summary>
    protected virtual void OnInitialize(T1 param) { }
}

/// <summary>Initialise-once component with two parameters.</summary>
public abstract class AutoInitialize<T1, T2> : Component
{
    private bool m_initialized;

    /// <summary>True once initialised.</summary>
    public bool initialized => m_initialized;

    /// <summary>Runs <see cref="OnInitialize"/> once and activates the node.</summary>
    public void Initialize(T1 param1, T2 param2)
    {
        if (m_initialized) return;
        m_initialized = true;
        OnInitialize(param1, param2);
        Node.SetActive(true);
    }

    /// <summary>Runs once, from <see cref="Initialize"/>.</summary>
    protected virtual void OnInitialize(T1 param1, T2 param2) { }
}
