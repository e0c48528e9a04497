using System.Collections;
using Moxaro.Engine.Tween;

namespace Moxaro.Game.UI;

/// <summary>Switches the children of its node on one after another, with configurable delays, each time it is shown.</summary>
public sealed class SequenceActive : UIComplete
{
    private List<float> m_sequences = new();
    private bool m_played;
    private float m_lastSequence;
    private bool m_playing;

    /// <summary>Play again at every enable, not only the first.</summary>
    public bool alwaysRestart = true;

    /// <summary>The delays in seconds before each child, comma-separated; children past the list use its last entry.</summary>
    public string sequenceDelay = string.Empty;

    /// <summary>Seconds between the last child and the complete event (real time).</summary>
    public float completeDelay;

    /// <summary>True while children are still being switched on.</summary>
    public bool playing => m_playing;

    /// <inheritdoc />
    protected override void Awake() => Util.DisableAllChildren(Node);

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (m_played && !alwaysRestart) return;
        StopAllRoutines();
        m_playing = true;
        m_played = true;
        m_sequences = Util.ParseList<float>(sequenceDelay);
        m_lastSequence = m_sequences.Count > 0 ? m_sequences[^1] : 0f;
        StartRoutine(Step(0));
        onStart.Invoke(true);
    }

    private IEnumerator Step(int index)
    {
        if (index < 0) index = 0;
        if (index < Node.ChildCount)
        {
            yield return Wait.Seconds(index < m_sequences.Count ? m_sequences[index] : m_lastSequence);
            if (index < Node.ChildCount) Node.GetChild(index).SetActive(true);
            StartRoutine(Step(index + 1));
            yield break;
        }
        m_playing = false;
        Tweens.DelayedCall(completeDelay, () =>
        {
            if (this.Exists()) onComplete.Invoke(true);
        }, ignoreTimeScale: true).SetTarget(this);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        StopAllRoutines();
        Util.DisableAllChildren(Node);
        if (!m_playing) return;
        m_playing = false;
        onComplete.Invoke(false);
    }
}
