namespace Moxaro.Engine.Animation;

/// <summary>A state of an animator controller: a name, its hash and the clip it plays.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip)
    {
        this.name = name;
        nameHash = Animator.StringToHash(name);
        motion = clip;
    }

    /// <summary>The state's name.</summary>
    public string name { get; }

    /// <summary>The hash of the name.</summary>
    public int nameHash { get; }

    /// <summary>The clip played, or null for an empty state.</summary>
    public AnimationClip? motion { get; }
}
