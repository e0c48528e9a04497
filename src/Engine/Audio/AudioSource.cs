using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Audio;

/// <summary>A player on a node: one clip with volume, pitch and loop, play, pause, resume and stop, plus overlapping one-shots.</summary>
public sealed class AudioSource : Component
{
    private readonly List<int> _oneShots = new();
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private int _voice;

    /// <summary>The clip; changing it stops what plays.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopMain();
            _clip = value;
        }
    }

    /// <summary>Volume from 0 to 1; applies at once to what plays.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            AudioSystem.SetVolume(_voice, _volume);
        }
    }

    /// <summary>Playback speed and pitch factor; 1 is as recorded.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) || value <= 0f ? 0.01f : Math.Min(value, 4f);
            AudioSystem.SetPitch(_voice, _pitch);
        }
    }

    /// <summary>Whether the clip starts again when it ends; applies at once to what plays.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            AudioSystem.SetLoop(_voice, value);
        }
    }

    /// <summary>Plays the clip when the component starts.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>0 for plain stereo; kept for callers, every sound plays unplaced.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>Distance within which a placed sound is at full volume; kept for callers.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>Distance beyond which a placed sound stops fading; kept for callers.</summary>
    public float MaxDistance { get; set; } = 500f;

    /// <summary>True while the clip sounds (not when paused).</summary>
    public bool IsPlaying => AudioSystem.State(_voice) == VoiceState.Playing;

    /// <summary>True while the clip is held by <see cref="Pause"/>.</summary>
    public bool IsPaused => AudioSystem.State(_voice) == VoiceState.Paused;

    /// <summary>Plays the clip from its start, ending what played before.</summary>
    public void Play()
    {
        StopMain();
        if (_clip == null) return;
        if (!IsActiveAndEnabled)
        {
            EngineLog.Warning($"Cannot play '{_clip.Name}': the audio source on '{Name}' is not active and enabled.");
            return;
        }
        _voice = AudioSystem.Play(_clip, _volume, _pitch, _loop);
    }

    /// <summary>Plays a clip once alongside whatever else this source plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        var voice = AudioSystem.Play(clip, Math.Clamp(_volume * volumeScale, 0f, 1f), _pitch, loop: false);
        if (voice != 0) _oneShots.Add(voice);
    }

    /// <summary>Holds what plays where it is.</summary>
    public void Pause()
    {
        AudioSystem.Pause(_voice);
        foreach (var v in _oneShots) AudioSystem.Pause(v);
    }

    /// <summary>Continues what was paused.</summary>
    public void Resume()
    {
        AudioSystem.Resume(_voice);
        foreach (var v in _oneShots) AudioSystem.Resume(v);
    }

    /// <summary>Ends everything this source plays.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var v in _oneShots) AudioSystem.Stop(v);
        _oneShots.Clear();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (PlayOnStart && _clip != null) Play();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        AudioSystem.Tick();
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (AudioSystem.State(_oneShots[i]) == VoiceState.Stopped) _oneShots.RemoveAt(i);
        }
    }

    /// <inheritdoc />
    protected override void OnDisable() => Stop();

    /// <inheritdoc />
    protected override void OnDestroy() => Stop();

    private void StopMain()
    {
        AudioSystem.Stop(_voice);
        _voice = 0;
    }
}
