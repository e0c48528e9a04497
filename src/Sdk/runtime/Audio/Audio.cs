using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;
using EngineAudioClip = Moxaro.Engine.Audio.AudioClip;
using EngineAudioSource = Moxaro.Engine.Audio.AudioSource;

namespace ZorvikU3DSDK.Audio;

/// <summary>One music or sound entry of the SDK sound manager: an engine audio source with its own fade.</summary>
public sealed class Audio
{
    /// <summary>The kind of an entry.</summary>
    public enum AudioType
    {
        /// <summary>Music.</summary>
        Music = 0,
        /// <summary>A sound.</summary>
        Sound = 1,
    }

    // Shared by music and sounds, so ids never repeat within a process.
    private static int audioCounter;

    private readonly EngineAudioClip? initClip;
    private readonly Node sourceTransform;
    private readonly bool loop;
    private float tempFadeSeconds = -1f;
    private float fadeInterpolater;
    private float onFadeStartVolume;

    /// <summary>Makes an entry on a scene node (the manager's holder when none is given) and starts it silent, fading in.</summary>
    public Audio(AudioType audioType, EngineAudioClip? clip, bool loop, bool persist, float volume, float fadeInValue, float fadeOutValue, Node? sourceTransform)
    {
        this.sourceTransform = sourceTransform ?? AudioManager.gameobject;
        audioID = audioCounter++;
        this.audioType = audioType;
        initClip = clip;
        this.loop = loop;
        this.persist = persist;
        targetVolume = volume;
        initTargetVolume = volume;
        this.volume = 0f;
        fadeInSeconds = fadeInValue;
        fadeOutSeconds = fadeOutValue;
        CreateAudiosource();
        Play(initTargetVolume);
    }

    /// <summary>This entry's id.</summary>
    public int audioID { get; }

    /// <summary>The engine audio source; null only before it is made.</summary>
    public EngineAudioSource? audioSource { get; private set; }

    /// <summary>Music or sound.</summary>
    public AudioType audioType { get; }

    /// <summary>Music that survives a scene load.</summary>
    public bool persist { get; }

    /// <summary>Current volume of the fade.</summary>
    public float volume { get; private set; }

    /// <summary>Volume the fade moves to.</summary>
    public float targetVolume { get; private set; }

    /// <summary>The volume given at creation.</summary>
    public float initTargetVolume { get; }

    /// <summary>Fade time of a rise to the target.</summary>
    public float fadeInSeconds { get; set; }

    /// <summary>Fade time of a fall to the target.</summary>
    public float fadeOutSeconds { get; set; }

    /// <summary>True while the entry plays.</summary>
    public bool playing { get; private set; }

    /// <summary>True while the entry is paused.</summary>
    public bool paused { get; private set; }

    /// <summary>True while the entry fades out to stop.</summary>
    public bool stopping { get; private set; }

    /// <summary>True from the entry's first frame update on.</summary>
    public bool activated { get; private set; }

    /// <summary>The source's clip, or the clip given at creation while there is no source.</summary>
    public EngineAudioClip? clip => audioSource != null ? audioSource.Clip : initClip;

    private void CreateAudiosource()
    {
        var source = sourceTransform.AddComponent<EngineAudioSource>();
        source.PlayOnStart = false;
        source.Clip = initClip;
        source.Loop = loop;
        source.Volume = 0f;
        if (!ReferenceEquals(sourceTransform, AudioManager.gameobject)) source.SpatialBlend = 1f;
        audioSource = source;
    }

    /// <summary>Plays at the volume given at creation.</summary>
    public void Play() => Play(initTargetVolume);

    /// <summary>Starts the source and fades from the current volume to the given one.</summary>
    public void Play(float volume)
    {
        if (audioSource == null || !audioSource.IsAlive) CreateAudiosource();
        audioSource!.Play();
        playing = true;
        // A play after a stop is a play: the pending stop no longer applies.
        stopping = false;
        fadeInterpolater = 0f;
        onFadeStartVolume = this.volume;
        targetVolume = Math.Clamp(volume, 0f, 1f);
    }

    /// <summary>Fades to 0 over the fade-out time and then stops the source.</summary>
    public void Stop()
    {
        fadeInterpolater = 0f;
        onFadeStartVolume = volume;
        targetVolume = 0f;
        stopping = true;
    }

    /// <summary>Pauses the source.</summary>
    public void Pause()
    {
        audioSource?.Pause();
        paused = true;
    }

    /// <summary>Continues a paused source.</summary>
    public void UnPause()
    {
        audioSource?.Resume();
        paused = false;
    }

    /// <summary>Continues a paused source.</summary>
    public void Resume() => UnPause();

    /// <summary>Moves to a volume: a rise over the fade-out time, a fall over the fade-in time.</summary>
    public void SetVolume(float volume)
    {
        if (volume > targetVolume) SetVolume(volume, fadeOutSeconds);
        else SetVolume(volume, fadeInSeconds);
    }

    /// <summary>Moves from the current volume to a volume over the given seconds.</summary>
    public void SetVolume(float volume, float fadeSeconds) => SetVolume(volume, fadeSeconds, this.volume);

    /// <summary>Moves from a start volume to a volume (clamped to 0..1) over the given seconds.</summary>
    public void SetVolume(float volume, float fadeSeconds, float startVolume)
    {
        targetVolume = Math.Clamp(volume, 0f, 1f);
        fadeInterpolater = 0f;
        onFadeStartVolume = startVolume;
        tempFadeSeconds = fadeSeconds;
    }

    /// <summary>Sets the source's pitch when there is a source.</summary>
    public void SetPitch(float pitch)
    {
        if (audioSource != null) audioSource.Pitch = pitch;
    }

    /// <summary>Sets the distance within which the placed source is at full volume.</summary>
    public void Set3DMinDistance(float minDistance)
    {
        if (audioSource != null) audioSource.MinDistance = minDistance;
    }

    /// <summary>Sets the distance beyond which the placed source stops fading.</summary>
    public void Set3DMaxDistance(float maxDistance)
    {
        if (audioSource != null) audioSource.MaxDistance = maxDistance;
    }

    /// <summary>Sets both distance limits of the placed source.</summary>
    public void Set3DDistances(float minDistance, float maxDistance)
    {
        Set3DMinDistance(minDistance);
        Set3DMaxDistance(maxDistance);
    }

    /// <summary>The entry's per-frame step: the fade, the source volume, the end of a stop, the playing flag.</summary>
    public void Update()
    {
        if (audioSource == null || !audioSource.IsAlive) return;
        activated = true;
        if (volume != targetVolume)
        {
            fadeInterpolater += Time.UnscaledDeltaTime;
            var fade = tempFadeSeconds != -1f ? tempFadeSeconds : volume > targetVolume ? fadeOutSeconds : fadeInSeconds;
            // A fade of 0 (or less) lands at once; this also keeps 0/0 out of a frame with no delta.
            var t = fade > 0f ? fadeInterpolater / fade : 1f;
            volume = t >= 1f ? targetVolume : Math.Clamp(onFadeStartVolume + (targetVolume - onFadeStartVolume) * t, 0f, 1f);
            if (volume == targetVolume) tempFadeSeconds = -1f;
        }
        var kind = audioType == AudioType.Music ? AudioManager.globalMusicVolume : AudioManager.globalSoundsVolume;
        audioSource.Volume = volume * kind * AudioManager.globalVolume;
        if (volume == 0f && stopping)
        {
            audioSource.Stop();
            stopping = false;
            playing = false;
            paused = false;
        }
        // Out of focus the flag is left alone, so entries are not swept while the application sits in the background.
        if (audioSource.IsPlaying != playing && Application.IsFocused) playing = audioSource.IsPlaying;
    }
}
