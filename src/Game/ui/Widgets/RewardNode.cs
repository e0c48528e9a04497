using System.Globalization;
using System.Numerics;
using Moxaro.Engine.Animation;
using Moxaro.Engine.Ui;

namespace Moxaro.Game.UI;

/// <summary>One level box on the home screen's track: the box of its level's kind, closed until claimed, and its opening.</summary>
public sealed class RewardNode : Component
{
    /// <summary>The hash of the box's opening state "Common_Gift_appear".</summary>
    public static readonly int m_animationHash = Animator.StringToHash("Common_Gift_appear");

    /// <summary>Level id of the segment's first level.</summary>
    public int splitStartLevel;

    /// <summary>Position in the segment, from 0.</summary>
    public int index;

    /// <summary>Level id of this box.</summary>
    public int level;

    /// <summary>Box kind: 0 none, 1 first kind, 2 second kind.</summary>
    public int type;

    private readonly Node?[] m_boxes = new Node?[2];
    private readonly Animator?[] m_animators = new Animator?[2];
    private readonly Image?[] m_activeNodes = new Image?[4];
    private readonly Vector2[] m_activeStart = new Vector2[4];
    private bool m_initialized;

    /// <summary>The node's box component (added when missing), bound and shown for a level of a segment.</summary>
    public static RewardNode Create(Node node, int splitStartLevel, int index)
    {
        var c = node.GetOrAddComponent<RewardNode>();
        c.Initialize();
        c.Refresh(splitStartLevel, index);
        return c;
    }

    /// <inheritdoc />
    protected override void Awake() => Initialize();

    /// <summary>Binds the two boxes once.</summary>
    public void Initialize()
    {
        if (m_initialized) return;
        m_initialized = true;
        for (var k = 0; k < 2; k++)
        {
            var box = Node.Find(k.ToString(CultureInfo.InvariantCulture));
            m_boxes[k] = box;
            var animator = box?.GetComponent<Animator>();
            if (animator != null)
            {
                // A box authored without states gets the shared opening clip.
                animator.runtimeAnimatorController ??= ProceduralClips.CreateController("Common_Gift", "Common_Gift_appear");
                animator.Enabled = false;
            }
            m_animators[k] = animator;
            var closed = box?.Find("GiftBox")?.GetComponent<Image>();
            m_activeNodes[2 * k] = closed;
            m_activeNodes[2 * k + 1] = box?.Find("GiftBoxOpened")?.GetComponent<Image>();
            var rt = closed?.rectTransform;
            if (rt != null)
            {
                m_activeStart[2 * k] = rt.anchoredPosition;
                m_activeStart[2 * k + 1] = rt.sizeDelta;
            }
        }
    }

    /// <summary>Shows the box of a level of a segment.</summary>
    public void Refresh(int splitStartLevel, int index)
    {
        this.splitStartLevel = splitStartLevel;
        this.index = index;
        level = splitStartLevel + index;
        type = Items.GetRewardType(level);
        UpdateState();
    }

    /// <summary>Shows the box of the node's kind, open or closed by the claim state, undoing any half-played opening.</summary>
    public void UpdateState()
    {
        if (type == 0)
        {
            Node.SetActive(false);
            return;
        }
        Node.SetActive(true);
        var claimed = Items.Claimed(level);
        for (var k = 0; k < 2; k++)
        {
            m_boxes[k].SafeActive(type == k + 1);
            if (m_animators[k] != null) m_animators[k]!.Enabled = false;
            var closed = m_activeNodes[2 * k];
            closed.SafeActive(!claimed);
            m_activeNodes[2 * k + 1].SafeActive(claimed);
            if (closed == null || claimed) continue;
            closed.color = closed.color.WithAlpha(1f);
            closed.rectTransform.anchoredPosition = m_activeStart[2 * k];
            closed.rectTransform.sizeDelta = m_activeStart[2 * k + 1];
        }
    }

    /// <summary>Plays the opening of the unclaimed box of a passed level; true when it started. <paramref name="onComplete"/> then runs once it has played.</summary>
    public bool TryPlayRewardAnimation(Action? onComplete)
    {
        if (type == 0 || level >= SaveManager.currentLevel || Items.Claimed(level)) return false;
        var k = type - 1;
        var animator = m_animators[k];
        if (animator == null) return false;
        var kind = type;
        animator.Enabled = true;
        var started = animator.Play(m_animationHash, _ =>
        {
            if (this.Exists() && type == kind)
            {
                m_activeNodes[2 * k].SafeActive(false);
                m_activeNodes[2 * k + 1].SafeActive(true);
                animator.Enabled = false;
            }
            onComplete?.Invoke();
        });
        if (!started)
        {
            animator.Enabled = false;
            return false;
        }
        Audios.Play(209, 0);
        return true;
    }
}
