using System.Collections;
using Moxaro.Engine.Loop;

namespace Moxaro.Engine.Scene;

/// <summary>Behaviour attached to a node, with the engine's lifecycle notices.</summary>
public abstract class Component
{
    private Node? _node;
    private bool _enabled = true;
    internal bool _destroyed;
    internal bool _destroyPending;
    internal bool _awoken;
    internal bool _started;
    internal bool _enabledNotified;
    internal int _order;

    /// <summary>The node this component sits on.</summary>
    public Node Node => _node ?? throw new InvalidOperationException("The component is not attached.");

    /// <summary>The node's name.</summary>
    public string Name => _node?.Name ?? string.Empty;

    /// <summary>True until the component or its node has been destroyed.</summary>
    public bool IsAlive => !_destroyed && _node is { IsAlive: true };

    /// <summary>The component's own enabled flag; changes run enable and disable notices.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || _destroyed) return;
            _enabled = value;
            Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>True when enabled and its node is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !_destroyed && _node is { ActiveInHierarchy: true };

    internal void Attach(Node node) => _node = node;

    internal void Detach() => _node = null;

    /// <summary>Called once, when the node first becomes active after the component was added.</summary>
    protected virtual void Awake() { }

    /// <summary>Called whenever the component becomes active and enabled.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Called once before the component's first update.</summary>
    protected virtual void Start() { }

    /// <summary>Called once a frame while active and enabled.</summary>
    protected virtual void Update() { }

    /// <summary>Called once a frame after every update and the routines.</summary>
    protected virtual void LateUpdate() { }

    /// <summary>Called whenever the component stops being active and enabled.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Called once when the component or its node is destroyed (only if it had woken).</summary>
    protected virtual void OnDestroy() { }

    /// <summary>Called when the application pauses or resumes.</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>Called when the application gains or loses focus.</summary>
    protected virtual void OnApplicationFocus(bool focused) { }

    /// <summary>Called once when the application quits.</summary>
    protected virtual void OnApplicationQuit() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallPause(bool paused) => OnApplicationPause(paused);
    internal void CallFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallQuit() => OnApplicationQuit();

    /// <summary>Starts a routine on this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Routines.Start(this, routine);

    /// <summary>Stops one routine started on this component.</summary>
    public void StopRoutine(Routine? routine) => Routines.Stop(routine);

    /// <summary>Stops every routine started on this component.</summary>
    public void StopAllRoutines() => Routines.StopAll(this);

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({GetType().Name})";
}
