using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Animation;

/// <summary>A named animation of a node over a length of time, sampled by a function (procedural clips stand in for authored ones).</summary>
public sealed class AnimationClip
{
    private readonly Action<Node, float> _sample;

    /// <summary>A clip that samples through <paramref name="sample"/> (node, seconds).</summary>
    public AnimationClip(string name, float length, Action<Node, float> sample, bool loop = false)
    {
        this.name = name;
        this.length = Math.Max(0, length);
        this.loop = loop;
        _sample = sample;
    }

    /// <summary>The clip's name.</summary>
    public string name { get; }

    /// <summary>Its length in seconds.</summary>
    public float length { get; }

    /// <summary>Whether it repeats.</summary>
    public bool loop { get; }

    /// <summary>Applies the clip's state at a time to a node.</summary>
    public void SampleAnimation(Node node, float time)
    {
        if (length > 0) time = loop ? time % length : Math.Clamp(time, 0, length);
        _sample(node, time);
    }
}
