using System.Numerics;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Ui;

namespace Moxaro.Engine.Animation;

/// <summary>Plays the states of a controller on its node: one state at a time, from a normalized start time, frame by frame.</summary>
/// <remarks>What the clips change (scale, rotation, position, group alpha) is put back when the animator is switched off,
/// so a half-played state never sticks to a node that is shown again without it.</remarks>
public sealed class Animator : Component
{
    private AnimatorState? _state;
    private double _time;
    private bool _captured;
    private Vector3 _scale;
    private Quaternion _rotation;
    private Vector3 _position;
    private float _alpha = -1;

    /// <summary>The controller whose states are played.</summary>
    public AnimatorController? runtimeAnimatorController;

    /// <summary>Which clock the animator follows.</summary>
    public AnimatorUpdateMode updateMode;

    /// <summary>Speed factor.</summary>
    public float speed = 1f;

    /// <summary>Keep the animated values when switched off instead of restoring them.</summary>
    public bool keepAnimatorStateOnDisable;

    /// <summary>The hash of a state name; 0 is never a state.</summary>
    public static int StringToHash(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        unchecked
        {
            var h = (int)2166136261;
            foreach (var c in name) h = (h ^ c) * 16777619;
            return h == 0 ? 1 : h;
        }
    }

    /// <summary>True when layer 0 of the controller has a state with that hash.</summary>
    public bool HasState(int layer, int stateID) => runtimeAnimatorController?.FindState(stateID) != null;

    /// <summary>Plays the named state.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime);

    /// <summary>Plays the state with that hash from a normalized time (0 when not given); an unknown state logs a warning and changes nothing.</summary>
    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var state = runtimeAnimatorController?.FindState(stateNameHash);
        if (state == null)
        {
            EngineLog.Warning($"Animator.Play: state {stateNameHash} could not be found on '{Name}'.");
            return;
        }
        _state = state;
        var length = state.motion?.length ?? 0f;
        _time = float.IsFinite(normalizedTime) ? Math.Max(0, normalizedTime) * length : 0;
    }

    /// <summary>Advances the current state by some seconds and applies it (0 applies it as it stands).</summary>
    public void Advance(float deltaTime)
    {
        if (_state == null) return;
        _time += deltaTime * speed;
        Sample();
    }

    /// <summary>What layer 0 is playing: state hash, clip length and normalized time.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (_state == null) return default;
        var length = _state.motion?.length ?? 0f;
        return new AnimatorStateInfo(_state.nameHash, length, length > 0 ? (float)(_time / length) : 1f, _state.motion?.loop ?? false);
    }

    private void Sample()
    {
        var clip = _state?.motion;
        if (clip == null) return;
        if (!_captured) Capture();
        clip.SampleAnimation(Node, (float)_time);
    }

    private void Capture()
    {
        _captured = true;
        _scale = Node.LocalScale;
        _rotation = Node.LocalRotation;
        _position = Node.LocalPosition;
        _alpha = Node.GetComponent<CanvasGroup>()?.alpha ?? -1f;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (_state == null) return;
        Advance(updateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (!_captured || keepAnimatorStateOnDisable || !Node.IsAlive) return;
        _captured = false;
        Node.LocalScale = _scale;
        Node.LocalRotation = _rotation;
        Node.LocalPosition = _position;
        var group = Node.GetComponent<CanvasGroup>();
        if (group != null) group.alpha = _alpha >= 0 ? _alpha : 1f;
    }
}
