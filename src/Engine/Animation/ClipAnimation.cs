using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Animation;

/// <summary>Plays one clip on its node (the simple, stateless clip player): play, stop, sample, is-playing.</summary>
public sealed class ClipAnimation : Component
{
    private double _time;
    private bool _playing;

    /// <summary>The default clip.</summary>
    public AnimationClip? clip;

    /// <summary>Play the clip when the component starts.</summary>
    public bool playAutomatically;

    /// <summary>True while the clip runs.</summary>
    public bool isPlaying => _playing;

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play()
    {
        if (clip == null) return false;
        _time = 0;
        _playing = true;
        return true;
    }

    /// <summary>Stops playing, leaving the node as it is.</summary>
    public void Stop() => _playing = false;

    /// <summary>Applies the clip at its current time at once.</summary>
    public void Sample() => clip?.SampleAnimation(Node, (float)_time);

    /// <inheritdoc />
    protected override void Start()
    {
        if (playAutomatically) Play();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!_playing || clip == null) return;
        _time += Time.DeltaTime;
        Sample();
        if (!clip.loop && _time >= clip.length) _playing = false;
    }
}
