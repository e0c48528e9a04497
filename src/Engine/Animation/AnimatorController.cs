namespace Moxaro.Engine.Animation;

/// <summary>A named set of animator states (one layer) and their clips.</summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = new();

    /// <summary>An empty controller.</summary>
    public AnimatorController(string name) => this.name = name;

    /// <summary>The controller's name.</summary>
    public string name { get; }

    /// <summary>The states of layer 0.</summary>
    public IReadOnlyList<AnimatorState> states => _states;

    /// <summary>The clips of all states, in state order.</summary>
    public IEnumerable<AnimationClip> animationClips
    {
        get
        {
            foreach (var s in _states)
            {
                if (s.motion != null) yield return s.motion;
            }
        }
    }

    /// <summary>Adds a state playing a clip (named after the clip unless a name is given).</summary>
    public AnimatorController AddState(AnimationClip clip, string? stateName = null)
    {
        _states.Add(new AnimatorState(stateName ?? clip.name, clip));
        return this;
    }

    /// <summary>The state with that hash, or null.</summary>
    public AnimatorState? FindState(int hash)
    {
        foreach (var s in _states)
        {
            if (s.nameHash == hash) return s;
        }
        return null;
    }
}
