using System.Collections;
using System.Numerics;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Ui;

namespace Moxaro.Game.UI;

/// <summary>A one-shot UI effect: each time its object is activated it pops and fades over <see cref="duration"/> seconds, reports completion and hides itself.</summary>
public sealed class TimedEffect : UIComplete
{
    /// <summary>Seconds the effect plays.</summary>
    public float duration = 0.6f;

    /// <summary>Scale at the start of the pop.</summary>
    public float fromScale = 0.6f;

    /// <summary>Scale at the end of the pop.</summary>
    public float toScale = 1.2f;

    /// <summary>Deactivate the object when done.</summary>
    public bool hideWhenDone = true;

    /// <summary>Spin in degrees over the effect.</summary>
    public float spin;

    private Routine? m_routine;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (m_routine != null) StopRoutine(m_routine);
        m_routine = StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        onStart.Invoke(true);
        var groups = Node.GetComponent<CanvasGroup>() ?? Node.AddComponent<CanvasGroup>();
        var t = 0f;
        while (t < duration)
        {
            var k = duration <= 0 ? 1f : t / duration;
            var eased = 1f - (1f - k) * (1f - k);
            Node.LocalScale = new Vector3(fromScale + (toScale - fromScale) * eased);
            if (spin != 0) Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, spin * k * MathF.PI / 180f);
            groups.alpha = k < 0.6f ? 1f : 1f - (k - 0.6f) / 0.4f;
            yield return null;
            t += Time.DeltaTime;
        }
        groups.alpha = 0f;
        m_routine = null;
        onComplete.Invoke(true);
        if (hideWhenDone) Node.SetActive(false);
    }
}
