using Moxaro.Engine.Scene;

namespace ZorvikU3DSDK;

/// <summary>Base of the host's long-lived services: one lazily created, hidden, persistent instance per type.</summary>
/// <typeparam name="T">The derived class itself.</typeparam>
public abstract class Manager<T> : Component where T : Manager<T>, new()
{
    // One lock per closed type; Monitor is re-entrant, so InitImmediately may read Instance again.
    private static readonly object s_lock = new();
    private static T? s_instance;

    /// <summary>The single instance: the stored one, else an active one in the loaded scenes, else a new hidden persistent one.</summary>
    public static T Instance
    {
        get
        {
            lock (s_lock)
            {
                if (!s_instance.Exists()) s_instance = SceneManager.FindFirst<T>();
                if (!s_instance.Exists())
                {
                    var node = new Node();
                    // Stored before anything else runs, so code inside InitImmediately already sees it.
                    s_instance = node.AddComponent<T>();
                    node.Name = typeof(T).FullName + " (Singleton)";
                    node.Hidden = true;
                    SceneManager.MarkPersistent(node);
                    s_instance.InitImmediately();
                }
                return s_instance!;
            }
        }
    }

    /// <summary>Runs once on an instance that <see cref="Instance"/> has just created; empty in the base.</summary>
    protected virtual void InitImmediately() { }
}
