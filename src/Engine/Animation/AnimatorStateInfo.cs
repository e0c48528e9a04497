namespace Moxaro.Engine.Animation;

/// <summary>What an animator layer is playing: the state's hash, its clip length and how far it got.</summary>
public readonly record struct AnimatorStateInfo(int shortNameHash, float length, float normalizedTime, bool loop)
{
    /// <summary>True when the state has the given name.</summary>
    public bool IsName(string name) => Animator.StringToHash(name) == shortNameHash;
}
