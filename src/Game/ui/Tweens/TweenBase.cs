using System.Numerics;
using Moxaro.Engine.Animation;
using Moxaro.Engine.Tween;
using Moxaro.Engine.Ui;

namespace Moxaro.Game.UI;

/// <summary>One property animation on a node (fade, slide, turn, grow) configured by its template: start, reverse, pause, loop and reset.</summary>
public abstract class TweenBase : Component
{
    /// <summary>Reset-mask bit: the anchored position.</summary>
    public const int RESET_POSITION = 0;

    /// <summary>Reset-mask bit: the local Euler angles.</summary>
    public const int RESET_ROTATION = 1;

    /// <summary>Reset-mask bit: the local scale.</summary>
    public const int RESET_SCALE = 2;

    /// <summary>Reset-mask bit: the rect's width and height.</summary>
    public const int RESET_SIZE = 3;

    /// <summary>The start and complete events of a tween component, carrying its direction.</summary>
    public sealed class OnState : StateEvent
    {
    }

    /// <summary>True while a tween runs.</summary>
    protected bool m_playing;

    /// <summary>Play forward on the first frame, and again on re-enable unless <see cref="oneShot"/>.</summary>
    public bool autoStart = true;

    /// <summary>Play once; disabling only pauses.</summary>
    public bool oneShot = true;

    /// <summary>Start from the node's current value instead of <c>from</c>.</summary>
    public bool currentAsFrom;

    /// <summary>Run on unscaled time.</summary>
    public bool ignoreTimeScale;

    /// <summary>Seconds before the tween starts.</summary>
    public float delayStart;

    /// <summary>Seconds of one run.</summary>
    [Set("duration")]
    protected float m_duration = 1f;

    /// <summary>Speed factor.</summary>
    [Set("timeScale")]
    protected float m_timeScale = 1f;

    private OnState? m_onStart;
    private OnState? m_onComplete;

    /// <summary>When set, changing <see cref="duration"/> restarts a running tween and changing <see cref="ease"/> re-applies to it.</summary>
    public bool loop;

    /// <summary>Loop count for the tween (-1 endless).</summary>
    public int loopCount = 1;

    /// <summary>How loops repeat.</summary>
    public LoopType loopType;

    /// <summary>The easing; <see cref="Ease.Unset"/> uses <see cref="curve"/>.</summary>
    [Set("ease")]
    protected Ease m_ease = Ease.Linear;

    /// <summary>Custom easing when the ease is unset.</summary>
    public AnimationCurve? curve;

    /// <summary>Code listener: (component, started, forward); started is true at start and false at completion.</summary>
    public Action<TweenBase, bool, bool>? onState;

    /// <summary>The node's rect, cached on the first frame (may be absent).</summary>
    protected RectTransform? m_rc;

    /// <summary>The running tween.</summary>
    protected Tweener? m_t;

    private bool m_firstEnable = true;

    /// <summary>Direction of the current or last run.</summary>
    protected bool m_forward = true;

    private bool m_paused;

    /// <summary>Anchored position captured on the first frame.</summary>
    protected Vector2 m_startPosition;

    /// <summary>Rect size captured on the first frame.</summary>
    protected Vector2 m_startSize;

    /// <summary>Local Euler angles captured on the first frame.</summary>
    protected Vector3 m_startRotation;

    /// <summary>Local scale captured on the first frame.</summary>
    protected Vector3 m_startScale = Vector3.One;

    /// <summary>Multiplier of the end value used by <see cref="PlayForward"/> and <see cref="PlayReverse"/>.</summary>
    public int Count = 1;

    /// <summary>Raised with the direction when a tween starts.</summary>
    public OnState onStart => StateEvent.Own(ref m_onStart, this);

    /// <summary>Raised with the direction when a tween completes.</summary>
    public OnState onComplete => StateEvent.Own(ref m_onComplete, this);

    /// <summary>Seconds of one run; with <see cref="loop"/> a new value restarts a running tween.</summary>
    public float duration
    {
        get => m_duration;
        set
        {
            if (m_duration == value) return;
            m_duration = value;
            if (loop && m_playing) Tween(true, 1);
        }
    }

    /// <summary>The easing; with <see cref="loop"/> a new value applies to the running tween.</summary>
    public Ease ease
    {
        get => m_ease;
        set
        {
            if (m_ease == value) return;
            m_ease = value;
            if (loop && m_t != null) SetEase(m_t);
        }
    }

    /// <summary>Speed factor, applied to the running tween too.</summary>
    public float timeScale
    {
        get => m_timeScale;
        set
        {
            if (m_timeScale == value) return;
            m_timeScale = value;
            if (m_t != null) m_t.timeScale = value;
        }
    }

    /// <summary>True while a tween runs.</summary>
    public bool playing => m_playing;

    /// <summary>The reset mask: bits of <see cref="RESET_POSITION"/> and its siblings.</summary>
    protected virtual int resetType => 0;

    /// <inheritdoc />
    protected override void Start()
    {
        m_rc = Node.GetComponent<RectTransform>();
        m_startPosition = m_rc?.anchoredPosition ?? Vector2.Zero;
        m_startSize = m_rc?.rect.size ?? Vector2.Zero;
        m_startRotation = Node.LocalEulerAngles;
        m_startScale = Node.LocalScale;
        if (autoStart && !m_paused) Tween(true, 1);
    }

    /// <summary>Applies the easing: the kind when set, else the curve when it has keys, else linear.</summary>
    protected virtual void SetEase(Tweener t)
    {
        if (m_ease != Ease.Unset) t.SetEase(m_ease);
        else if (curve != null && curve.length >= 1) t.SetEase(curve);
        else t.SetEase(Ease.Linear);
    }

    /// <summary>Applies every setting to a new tween.</summary>
    protected virtual Tweener? SetTweener(Tweener? t)
    {
        if (t == null) return null;
        SetEase(t);
        t.timeScale = m_timeScale;
        t.SetLoops(loopCount, loopType);
        t.SetDelay(delayStart);
        if (ignoreTimeScale) t.SetUpdate(true);
        t.OnComplete(OnComplete);
        return t;
    }

    /// <summary>Builds the property tween; the end value is multiplied by <paramref name="count"/>.</summary>
    protected virtual Tweener? OnTween(int count) => null;

    /// <summary>Completion of a run.</summary>
    protected virtual void OnComplete()
    {
        m_paused = false;
        onComplete.Invoke(m_forward);
        onState?.Invoke(this, false, m_forward);
        m_playing = false;
        m_t = null;
    }

    /// <summary>Restores the start values the reset mask selects.</summary>
    protected virtual void OnReset()
    {
        var mask = resetType;
        if (mask == 0) return;
        if (m_rc != null)
        {
            if (mask.BitMask(RESET_POSITION)) m_rc.anchoredPosition = m_startPosition;
            if (mask.BitMask(RESET_SIZE))
            {
                m_rc.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, m_startSize.X);
                m_rc.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, m_startSize.Y);
            }
        }
        if (mask.BitMask(RESET_ROTATION)) Node.LocalEulerAngles = m_startRotation;
        if (mask.BitMask(RESET_SCALE)) Node.LocalScale = m_startScale;
    }

    private void Tween(bool forward, int count)
    {
        m_forward = forward;
        m_paused = false;
        KillTween();
        m_t = SetTweener(OnTween(count));
        m_playing = m_t != null;
        onStart.Invoke(forward);
        onState?.Invoke(this, true, forward);
    }

    private void KillTween()
    {
        var t = m_t;
        m_t = null;
        t?.Kill();
    }

    /// <summary>Plays in a direction with an end-value multiplier.</summary>
    public void Play(bool forward, int count) => Tween(forward, count);

    /// <summary>Plays forward with <see cref="Count"/>.</summary>
    public void PlayForward() => Tween(true, Count);

    /// <summary>Plays backward with <see cref="Count"/>.</summary>
    public void PlayReverse() => Tween(false, Count);

    /// <summary>Plays backward when <paramref name="reverse"/>, else forward, once.</summary>
    public void ReversePlay(bool reverse) => Tween(!reverse, 1);

    /// <summary>Starts and jumps to the end at once, running the completion.</summary>
    public void PlayComplete(bool forward)
    {
        Tween(forward, 1);
        var t = m_t;
        t?.Kill(complete: true);
        m_playing = false;
        m_t = null;
    }

    /// <summary>Like <see cref="PlayComplete"/>, backward when <paramref name="reverse"/>.</summary>
    public void ReversePlayComplete(bool reverse) => PlayComplete(!reverse);

    /// <summary>Stops without completing; with <paramref name="reset"/> the start values come back.</summary>
    public void Kill(bool reset)
    {
        m_paused = false;
        KillTween();
        m_playing = false;
        if (reset) OnReset();
    }

    /// <summary>Pauses the running tween.</summary>
    public void Pause()
    {
        m_paused = true;
        m_t?.Pause();
    }

    /// <summary>Resumes the running tween.</summary>
    public void Resum()
    {
        m_paused = false;
        m_t?.Play();
    }

    /// <summary>Pauses when <paramref name="pause"/>, else resumes.</summary>
    public void PauseResum(bool pause)
    {
        if (pause) Pause();
        else Resum();
    }

    /// <summary>Resumes when <paramref name="resum"/>, else pauses.</summary>
    public void ResumPause(bool resum) => PauseResum(!resum);

    /// <summary>Pauses a playing tween or resumes a paused one.</summary>
    public void TogglePause()
    {
        m_paused = !m_paused;
        m_t?.TogglePause();
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (m_t != null)
        {
            if (!m_paused) m_t.Play();
        }
        else if (autoStart && !oneShot && !m_firstEnable)
        {
            Tween(true, 1);
        }
        m_firstEnable = false;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (!oneShot && !Node.ActiveInHierarchy)
        {
            if (autoStart)
            {
                KillTween();
                m_playing = false;
            }
            OnReset();
            return;
        }
        m_t?.Pause();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        m_onStart?.RemoveAllListeners();
        m_onComplete?.RemoveAllListeners();
        KillTween();
        m_playing = false;
        onState = null;
    }
}
