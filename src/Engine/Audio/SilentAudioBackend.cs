namespace Moxaro.Engine.Audio;

/// <summary>A backend without a device: voices keep time by the frame delta and end after their clip's length, so callers behave as with sound.</summary>
public class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, AudioClip> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();
    private int _nextClip;
    private int _nextVoice;

    /// <summary>One play of a clip and where it has got to.</summary>
    protected sealed class Voice
    {
        /// <summary>The clip handle.</summary>
        public int Clip;
        /// <summary>Seconds into the clip.</summary>
        public float Position;
        /// <summary>Starts again at the end.</summary>
        public bool Loop;
        /// <summary>Held.</summary>
        public bool Paused;
        /// <summary>Volume 0 to 1.</summary>
        public float Volume;
        /// <summary>Speed factor.</summary>
        public float Pitch;
    }

    /// <inheritdoc />
    public virtual string Name => "silent";

    /// <inheritdoc />
    public bool IsSilent => true;

    /// <inheritdoc />
    public virtual float MasterVolume { get; set; } = 1f;

    /// <summary>Handles of the loaded clips.</summary>
    public int LoadedClipCount => _clips.Count;

    /// <summary>The clip behind a handle, or null.</summary>
    protected AudioClip? ClipOf(int clip) => _clips.GetValueOrDefault(clip);

    /// <summary>The voice of an id, or null.</summary>
    protected Voice? VoiceOf(int voice) => _voices.GetValueOrDefault(voice);

    /// <inheritdoc />
    public virtual int LoadClip(AudioClip clip)
    {
        var id = ++_nextClip;
        _clips[id] = clip;
        return id;
    }

    /// <inheritdoc />
    public virtual void UnloadClip(int clip) => _clips.Remove(clip);

    /// <inheritdoc />
    public virtual int Play(int clip, float volume, float pitch, bool loop)
    {
        if (!_clips.ContainsKey(clip)) return 0;
        var id = ++_nextVoice;
        _voices[id] = new Voice { Clip = clip, Loop = loop, Volume = volume, Pitch = pitch };
        return id;
    }

    /// <inheritdoc />
    public virtual void Stop(int voice) => _voices.Remove(voice);

    /// <inheritdoc />
    public virtual void Pause(int voice)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Paused = true;
    }

    /// <inheritdoc />
    public virtual void Resume(int voice)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Paused = false;
    }

    /// <inheritdoc />
    public VoiceState GetState(int voice) =>
        !_voices.TryGetValue(voice, out var v) ? VoiceState.Stopped : v.Paused ? VoiceState.Paused : VoiceState.Playing;

    /// <inheritdoc />
    public virtual void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Volume = volume;
    }

    /// <inheritdoc />
    public virtual void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Pitch = pitch;
    }

    /// <inheritdoc />
    public virtual void SetLoop(int voice, bool loop)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Loop = loop;
    }

    /// <inheritdoc />
    public virtual void Update(float deltaSeconds)
    {
        foreach (var (id, v) in _voices)
        {
            if (v.Paused) continue;
            var length = _clips.TryGetValue(v.Clip, out var clip) ? clip.Length : 0f;
            v.Position += deltaSeconds * v.Pitch;
            if (v.Position < length) continue;
            if (v.Loop && length > 0f) v.Position %= length;
            else if (!v.Loop) _ended.Add(id);
        }
        foreach (var id in _ended) _voices.Remove(id);
        _ended.Clear();
    }

    /// <inheritdoc />
    public virtual void Close()
    {
        _voices.Clear();
        _clips.Clear();
    }
}
