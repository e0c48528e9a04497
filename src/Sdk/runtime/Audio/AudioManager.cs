using Moxaro.Engine.Scene;
using EngineAudioClip = Moxaro.Engine.Audio.AudioClip;

namespace ZorvikU3DSDK.Audio;

/// <summary>The host's own music and sound manager: numbered entries with fades, three volume factors, music and sound switches, duplicate rules, clean-up at scene loads.</summary>
/// <remarks>Main thread only. The first use of any member sets the manager up on a persistent holder object named "AudioManager".</remarks>
public sealed class AudioManager : Component
{
    private static AudioManager? _instance;
    private static float vol = 1f;
    private static float musicVol = 1f;
    private static float soundsVol = 1f;
    private static SortedDictionary<int, Audio> musicAudio = new();
    private static SortedDictionary<int, Audio> soundsAudio = new();
    private static int nativeAudioInitID = -100;
    private static bool musicClose;
    private static bool soundClose;
    private static bool initialized;
    private static List<int> _toBeRemoved = new();
    private static bool s_ignoreDuplicateMusic;
    private static bool s_ignoreDuplicateSounds;
    private static bool s_setUp;

    private static void SetUp()
    {
        if (s_setUp) return;
        s_setUp = true;
        _toBeRemoved = new List<int>();
        Holder().Init();
    }

    private static AudioManager Holder()
    {
        if (_instance != null && _instance.IsAlive) return _instance;
        _instance = SceneManager.FindFirst<AudioManager>() ?? new Node("AudioManager").AddComponent<AudioManager>();
        return _instance;
    }

    /// <summary>The manager component: the first in the loaded scenes, else a new one on an object named "AudioManager".</summary>
    public static AudioManager instance
    {
        get
        {
            SetUp();
            return Holder();
        }
    }

    /// <summary>The holder object of <see cref="instance"/>.</summary>
    public static Node gameobject => instance.Node;

    /// <summary>First call only: empty maps, duplicate rules off, the holder kept across scene loads.</summary>
    public void Init()
    {
        if (initialized) return;
        musicAudio = new SortedDictionary<int, Audio>();
        soundsAudio = new SortedDictionary<int, Audio>();
        s_ignoreDuplicateMusic = false;
        s_ignoreDuplicateSounds = false;
        initialized = true;
        SceneManager.MarkPersistent(Node);
    }

    /// <summary>Puts every static value back to its start (tests).</summary>
    internal static void Reset()
    {
        _instance = null;
        vol = musicVol = soundsVol = 1f;
        musicAudio = new SortedDictionary<int, Audio>();
        soundsAudio = new SortedDictionary<int, Audio>();
        nativeAudioInitID = -100;
        musicClose = soundClose = initialized = false;
        s_ignoreDuplicateMusic = s_ignoreDuplicateSounds = false;
        s_setUp = false;
    }

    /// <summary>Global factor of every entry; applies at the next frame update.</summary>
    public static float globalVolume
    {
        get
        {
            SetUp();
            return vol;
        }
        set
        {
            SetUp();
            vol = value;
        }
    }

    /// <summary>Factor of music; applies at the next frame update.</summary>
    public static float globalMusicVolume
    {
        get
        {
            SetUp();
            return musicVol;
        }
        set
        {
            SetUp();
            musicVol = value;
        }
    }

    /// <summary>Factor of sounds; applies at the next frame update.</summary>
    public static float globalSoundsVolume
    {
        get
        {
            SetUp();
            return soundsVol;
        }
        set
        {
            SetUp();
            soundsVol = value;
        }
    }

    /// <summary>A new music with a clip already playing as music returns that entry's id.</summary>
    public static bool ignoreDuplicateMusic
    {
        get
        {
            SetUp();
            return s_ignoreDuplicateMusic;
        }
        set
        {
            SetUp();
            s_ignoreDuplicateMusic = value;
        }
    }

    /// <summary>A new sound with a clip already registered as a sound returns that entry's id.</summary>
    public static bool ignoreDuplicateSounds
    {
        get
        {
            SetUp();
            return s_ignoreDuplicateSounds;
        }
        set
        {
            SetUp();
            s_ignoreDuplicateSounds = value;
        }
    }

    /// <summary>Music switched off: true pauses all music, false resumes it.</summary>
    public static bool MusicClose
    {
        get
        {
            SetUp();
            return musicClose;
        }
        set
        {
            SetUp();
            musicClose = value;
            if (value) PauseAllMusic();
            else ResumeAllMusic();
        }
    }

    /// <summary>Sounds switched off: true stops all sounds; false changes nothing else.</summary>
    public static bool SoundClose
    {
        get
        {
            SetUp();
            return soundClose;
        }
        set
        {
            SetUp();
            soundClose = value;
            if (value) StopAllSounds();
        }
    }

    /// <summary>Plays a music at full volume.</summary>
    public static int PlayMusic(EngineAudioClip? clip) => PlayMusic(clip, 1f, false, false, 1f, 1f, -1f, null);

    /// <summary>Plays a music at a volume.</summary>
    public static int PlayMusic(EngineAudioClip? clip, float volume) => PlayMusic(clip, volume, false, false, 1f, 1f, -1f, null);

    /// <summary>Plays a music with loop and persistence.</summary>
    public static int PlayMusic(EngineAudioClip? clip, float volume, bool loop, bool persist) => PlayMusic(clip, volume, loop, persist, 1f, 1f, -1f, null);

    /// <summary>Plays a music with its fade times.</summary>
    public static int PlayMusic(EngineAudioClip? clip, float volume, bool loop, bool persist, float fadeInSeconds, float fadeOutSeconds) =>
        PlayMusic(clip, volume, loop, persist, fadeInSeconds, fadeOutSeconds, -1f, null);

    /// <summary>Stops the current music (over its own fade-out time unless a positive one is given) and plays a new one; the id of the entry.</summary>
    public static int PlayMusic(EngineAudioClip? clip, float volume, bool loop, bool persist, float fadeInSeconds, float fadeOutSeconds, float currentMusicfadeOutSeconds, Node? sourceTransform)
    {
        SetUp();
        if (s_ignoreDuplicateMusic)
        {
            foreach (var pair in musicAudio)
            {
                if (pair.Value.audioSource is { } source && ReferenceEquals(source.Clip, clip)) return pair.Key;
            }
        }
        StopAllMusic(currentMusicfadeOutSeconds);
        var audio = new Audio(Audio.AudioType.Music, clip, loop, persist, volume, fadeInSeconds, fadeOutSeconds, sourceTransform);
        musicAudio[audio.audioID] = audio;
        if (musicClose) audio.Pause();
        return audio.audioID;
    }

    /// <summary>Plays a sound at full volume.</summary>
    public static int PlaySound(EngineAudioClip? clip) => PlaySound(clip, 1f, false, null, 1f);

    /// <summary>Plays a sound at a volume.</summary>
    public static int PlaySound(EngineAudioClip? clip, float volume) => PlaySound(clip, volume, false, null, 1f);

    /// <summary>Plays a sound, looping or not.</summary>
    public static int PlaySound(EngineAudioClip? clip, bool loop) => PlaySound(clip, 1f, loop, null, 1f);

    /// <summary>Plays a sound, looping or not, at a pitch.</summary>
    public static int PlaySound(EngineAudioClip? clip, bool loop, float pitch) => PlaySound(clip, 1f, loop, null, pitch);

    /// <summary>Plays a sound (no fades) and returns its id; -1 and nothing made while sounds are switched off.</summary>
    public static int PlaySound(EngineAudioClip? clip, float volume, bool loop, Node? sourceTransform, float pitch)
    {
        SetUp();
        if (soundClose) return -1;
        if (s_ignoreDuplicateSounds)
        {
            foreach (var pair in soundsAudio)
            {
                if (pair.Value.audioSource is { } source && ReferenceEquals(source.Clip, clip)) return pair.Key;
            }
        }
        var audio = new Audio(Audio.AudioType.Sound, clip, loop, false, volume, 0f, 0f, sourceTransform);
        audio.SetPitch(pitch);
        soundsAudio[audio.audioID] = audio;
        return audio.audioID;
    }

    /// <summary>Plays the built-in resource of that path as a sound.</summary>
    public static int PlaySound(string soundName) => PlaySound(Resources.LoadAsset<EngineAudioClip>(soundName));

    /// <summary>The music or, failing that, the sound entry of an id; null when none.</summary>
    public static Audio? GetAudio(int audioID) => GetMusicAudio(audioID) ?? GetSoundAudio(audioID);

    /// <summary>The first music or, failing that, sound entry playing a clip; null when none.</summary>
    public static Audio? GetAudio(EngineAudioClip? clip) => GetMusicAudio(clip) ?? GetSoundAudio(clip);

    /// <summary>The music entry of an id, or null.</summary>
    public static Audio? GetMusicAudio(int audioID)
    {
        SetUp();
        return musicAudio.GetValueOrDefault(audioID);
    }

    /// <summary>The first music entry whose clip is this one, or null.</summary>
    public static Audio? GetMusicAudio(EngineAudioClip? clip)
    {
        SetUp();
        return musicAudio.Values.FirstOrDefault(a => ReferenceEquals(a.clip, clip));
    }

    /// <summary>The sound entry of an id, or null.</summary>
    public static Audio? GetSoundAudio(int audioID)
    {
        SetUp();
        return soundsAudio.GetValueOrDefault(audioID);
    }

    /// <summary>The first sound entry whose clip is this one, or null.</summary>
    public static Audio? GetSoundAudio(EngineAudioClip? clip)
    {
        SetUp();
        return soundsAudio.Values.FirstOrDefault(a => ReferenceEquals(a.clip, clip));
    }

    /// <summary>Stops every music; a positive argument first replaces each one's fade-out time.</summary>
    public static void StopAllMusic(float fadeOutSeconds = -1f)
    {
        SetUp();
        foreach (var id in musicAudio.Keys.ToArray())
        {
            if (!musicAudio.TryGetValue(id, out var audio)) continue;
            if (fadeOutSeconds > 0f) audio.fadeOutSeconds = fadeOutSeconds;
            audio.Stop();
        }
    }

    /// <summary>Stops every sound.</summary>
    public static void StopAllSounds()
    {
        SetUp();
        foreach (var id in soundsAudio.Keys.ToArray())
        {
            if (soundsAudio.TryGetValue(id, out var audio)) audio.Stop();
        }
    }

    /// <summary>Stops every music, then every sound.</summary>
    public static void StopAll(float fadeOutSeconds = -1f)
    {
        StopAllMusic(fadeOutSeconds);
        StopAllSounds();
    }

    /// <summary>Stops the sound of an id; a negative id or a music id does nothing.</summary>
    public static void StopSoundById(int soundId)
    {
        SetUp();
        if (soundId < 0) return;
        if (soundsAudio.TryGetValue(soundId, out var audio)) audio.Stop();
    }

    /// <summary>Pauses every music.</summary>
    public static void PauseAllMusic()
    {
        SetUp();
        foreach (var id in musicAudio.Keys.ToArray())
        {
            if (musicAudio.TryGetValue(id, out var audio)) audio.Pause();
        }
    }

    /// <summary>Pauses every sound.</summary>
    public static void PauseAllSounds()
    {
        SetUp();
        foreach (var id in soundsAudio.Keys.ToArray())
        {
            if (soundsAudio.TryGetValue(id, out var audio)) audio.Pause();
        }
    }

    /// <summary>Pauses every music and sound.</summary>
    public static void PauseAll()
    {
        PauseAllMusic();
        PauseAllSounds();
    }

    /// <summary>Resumes every music; nothing while music is switched off.</summary>
    public static void ResumeAllMusic()
    {
        SetUp();
        if (musicClose) return;
        foreach (var id in musicAudio.Keys.ToArray())
        {
            if (musicAudio.TryGetValue(id, out var audio)) audio.Resume();
        }
    }

    /// <summary>Resumes every sound.</summary>
    public static void ResumeAllSounds()
    {
        SetUp();
        foreach (var id in soundsAudio.Keys.ToArray())
        {
            if (soundsAudio.TryGetValue(id, out var audio)) audio.Resume();
        }
    }

    /// <summary>Resumes every music, then every sound.</summary>
    public static void ResumeAll()
    {
        ResumeAllMusic();
        ResumeAllSounds();
    }

    /// <summary>Hands out ids for the Java sound pool: -100, -101, -102 and so on.</summary>
    public static int GetNativeAudioId()
    {
        SetUp();
        return nativeAudioInitID--;
    }

    /// <inheritdoc />
    protected override void OnEnable() => SceneManager.SceneLoaded += OnSceneLoaded;

    /// <inheritdoc />
    protected override void OnDisable() => SceneManager.SceneLoaded -= OnSceneLoaded;

    /// <inheritdoc />
    protected override void Update()
    {
        Sweep(musicAudio);
        Sweep(soundsAudio);
    }

    private static void Sweep(SortedDictionary<int, Audio> map)
    {
        foreach (var pair in map)
        {
            var audio = pair.Value;
            audio.Update();
            if (!audio.playing && !audio.paused)
            {
                if (audio.audioSource != null) SceneManager.Destroy(audio.audioSource);
                _toBeRemoved.Add(pair.Key);
            }
        }
        foreach (var id in _toBeRemoved) map.Remove(id);
        _toBeRemoved.Clear();
    }

    private static void OnSceneLoaded()
    {
        foreach (var id in musicAudio.Keys.ToArray())
        {
            var audio = musicAudio[id];
            if (audio.persist || !audio.activated) continue;
            if (audio.audioSource != null) SceneManager.Destroy(audio.audioSource);
            musicAudio.Remove(id);
        }
        foreach (var id in soundsAudio.Keys.ToArray())
        {
            if (soundsAudio[id].audioSource is { } source) SceneManager.Destroy(source);
            soundsAudio.Remove(id);
        }
    }
}
