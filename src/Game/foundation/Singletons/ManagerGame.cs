namespace Moxaro.Game.Foundation;

/// <summary>Lazily created, lock-protected persistent singleton component.</summary>
public abstract class ManagerGame<T> : Component where T : ManagerGame<T>, new()
{
    private static bool m_ShuttingDown;
    private static readonly object m_Lock = new();
    private static T? m_Instance;

    /// <summary>Set when the application quits.</summary>
    public static bool shuttingDown => m_ShuttingDown;

    /// <summary>The instance: an active one in the scene, or a new persistent one named "{type} (Singleton)".</summary>
    public static T Instance
    {
        get
        {
            lock (m_Lock)
            {
                if (!m_Instance.Exists()) m_Instance = SceneManager.FindFirst<T>();
                if (!m_Instance.Exists())
                {
                    var node = new Node(typeof(T).Name + " (Singleton)");
                    m_Instance = node.AddComponent<T>();
                    SceneManager.MarkPersistent(node);
                    m_Instance.InitImmediately();
                }
                return m_Instance!;
            }
        }
    }

    /// <summary>Runs once on an instance this class created.</summary>
    protected virtual void InitImmediately() { }

    /// <inheritdoc />
    protected override void OnApplicationQuit() => m_ShuttingDown = true;
}
