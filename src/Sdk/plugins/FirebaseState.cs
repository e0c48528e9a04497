namespace Nubrix;

/// <summary>Whether the analytics and remote-configuration service is ready; one record per process.</summary>
public sealed class FirebaseState
{
    private static readonly object s_lock = new();
    private static FirebaseState? s_instance;

    /// <summary>The single record, created on first use.</summary>
    public static FirebaseState Instance
    {
        get
        {
            if (s_instance != null) return s_instance;
            lock (s_lock) return s_instance ??= new FirebaseState();
        }
    }

    /// <summary>True once the service's dependency check has succeeded.</summary>
    public bool Initialized { get; set; }

    /// <summary>Forgets the record; for tests.</summary>
    public static void ResetForTests()
    {
        lock (s_lock) s_instance = null;
    }
}
