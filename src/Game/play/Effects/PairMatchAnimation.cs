using System.Numerics;
using Moxaro.Engine.Animation;
using Moxaro.Engine.Tween;

namespace Moxaro.Game.Play;

/// <summary>Slides the match tray's two lids open and shut again each time a pair is accepted.</summary>
/// <remarks>The renderer has no scrolling texture offsets, so the texture mode finds no material and stays idle.</remarks>
public sealed class PairMatchAnimation : Component
{
    /// <summary>Seconds the lids take to open.</summary>
    public float outDuration = 0.3f;

    /// <summary>Seconds the lids stay open.</summary>
    public float stayDuration = 0.1f;

    /// <summary>Seconds the lids take to close.</summary>
    public float inDuration = 0.25f;

    /// <summary>Easing of the opening.</summary>
    public Ease outEase = Ease.InQuad;

    /// <summary>Easing of the closing.</summary>
    public Ease inEase = Ease.OutQuad;

    /// <summary>Curve of the opening; used only when <see cref="outEase"/> is unset.</summary>
    public AnimationCurve? outCurve;

    /// <summary>Curve of the closing; used only when <see cref="inEase"/> is unset.</summary>
    public AnimationCurve? inCurve;

    /// <summary>True: the lids slide; false: their texture would scroll.</summary>
    public bool m_positionMode = true;

    /// <summary>Start again after closing.</summary>
    public bool m_loop;

    /// <summary>The left lid.</summary>
    public Node? m_left;

    /// <summary>The right lid.</summary>
    public Node? m_right;

    /// <summary>Closed local x of the right lid; the left uses its negative.</summary>
    public float m_start = 0.75f;

    /// <summary>Open local x of the right lid; the left uses its negative.</summary>
    public float m_moveTo = 2f;

    private int m_state;
    private Tweener? m_tweenLeft;
    private Tweener? m_tweenRight;

    /// <summary>0 idle, 1 opening, 2 open, 3 closing; setting a new value starts that phase.</summary>
    public int state
    {
        get => m_state;
        set
        {
            if (value == m_state) return;
            m_state = value;
            switch (value)
            {
                case 1: DoOut(); break;
                case 2: DoStay(); break;
                case 3: DoIn(); break;
            }
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        GameProxy.onMatch -= OnMatch;
        GameProxy.onMatch += OnMatch;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        GameProxy.onMatch -= OnMatch;
        Kill();
    }

    /// <summary>The controller's pair report: an accepted pair opens the lids.</summary>
    public void OnMatch(bool complete, int count)
    {
        if (!complete) DoOut();
    }

    /// <summary>Opens the lids.</summary>
    public void Play() => DoOut();

    /// <summary>Stops and puts the lids back closed.</summary>
    public void Stop() => Stop(true);

    /// <summary>Stops; with <paramref name="reset"/> the lids go back closed.</summary>
    public void Stop(bool reset)
    {
        Kill();
        if (!reset) return;
        SetX(m_left, -m_start);
        SetX(m_right, m_start);
    }

    private bool hasLids => m_positionMode && (m_left.Exists() || m_right.Exists());

    private void DoOut()
    {
        Kill();
        if (!hasLids) return;
        m_tweenLeft = Move(m_left, -m_moveTo, outDuration, outEase, outCurve);
        m_tweenRight = Move(m_right, m_moveTo, outDuration, outEase, outCurve);
        m_state = 1;
        (m_tweenLeft ?? m_tweenRight)?.OnComplete(DoStay);
    }

    private void DoStay()
    {
        Kill();
        SetX(m_left, -m_moveTo);
        SetX(m_right, m_moveTo);
        if (!hasLids) return;
        m_state = 2;
        m_tweenLeft = Tweens.DelayedCall(stayDuration, DoIn);
    }

    private void DoIn()
    {
        Kill();
        if (!hasLids) return;
        m_tweenLeft = Move(m_left, -m_start, inDuration, inEase, inCurve);
        m_tweenRight = Move(m_right, m_start, inDuration, inEase, inCurve);
        m_state = 3;
        (m_tweenLeft ?? m_tweenRight)?.OnComplete(DoComplete);
    }

    private void DoComplete()
    {
        // The first lid's tween ends the phase; the other one may be a step short of its end, so both are put shut.
        Kill();
        if (m_positionMode)
        {
            SetX(m_left, -m_start);
            SetX(m_right, m_start);
        }
        if (m_loop) DoOut();
    }

    private void Kill()
    {
        m_tweenLeft?.Kill();
        m_tweenRight?.Kill();
        m_tweenLeft = null;
        m_tweenRight = null;
        m_state = 0;
    }

    private static Tweener? Move(Node? lid, float x, float duration, Ease ease, AnimationCurve? curve)
    {
        if (!lid.Exists()) return null;
        var start = lid!.LocalPosition;
        var t = lid.DoLocalMove(new Vector3(x, start.Y, start.Z), duration);
        return SetEase(t, ease, curve);
    }

    // An unset ease falls to the curve only when the curve has keys.
    private static Tweener SetEase(Tweener t, Ease ease, AnimationCurve? curve)
    {
        if (ease != Ease.Unset || curve == null || curve.length == 0) return t.SetEase(ease == Ease.Unset ? Ease.Linear : ease);
        return t.SetEase(curve);
    }

    private static void SetX(Node? lid, float x)
    {
        if (!lid.Exists()) return;
        var p = lid!.LocalPosition;
        lid.LocalPosition = new Vector3(x, p.Y, p.Z);
    }
}
