using System.Collections;
using Moxaro.Engine.Audio;

namespace Moxaro.Game.Foundation;

/// <summary>The game's sound service: music and sound channels, override modes, a cache of recent clips, pooled players and the stored mute switch.</summary>
public sealed class AudioManager : SingletonBehaviour<AudioManager>
{
    /// <summary>Every channel.</summary>
    public const int ALL = -1;

    /// <summary>The sound channel.</summary>
    public const int SOUND = 0;

    /// <summary>The music channel.</summary>
    public const int MUSIC = 1;

    /// <summary>Loading a clip when this many are cached drops the oldest.</summary>
    public const int MAX_CACHED_AUDIOS = 50;

    /// <summary>Idle players kept for reuse; more are destroyed.</summary>
    public const int MAX_CACHED_AUDIO_HOLDERS = 100;

    /// <summary>The prefix of every sound bundle.</summary>
    public const string PREFIX = "audio_";

    private Node? m_pool;
    private Node? m_playing;
    private readonly Queue<AudioHolder> m_cachedAudioSources = new();
    private float m_volume = 1f;
    private int m_cachedID;
    private readonly List<AudioClip> m_cachedAudioClips = new();
    private readonly List<AudioHolder> m_playList = new();
    private readonly List<AudioHolder> m_musics = new();
    private readonly List<AudioHolder> m_sounds = new();
    private readonly Dictionary<int, AudioHolder> m_hashList = new();
    private readonly List<string> m_loading = new();

    /// <summary>True while the global volume is 0; every set also stores the switch under "cache_audio".</summary>
    public static bool muted
    {
        get => AudioSystem.MasterVolume == 0f;
        set
        {
            AudioSystem.MasterVolume = value ? 0f : 1f;
            SaveManager.SetCache(SaveManager.cacheAudio, value);
        }
    }

    /// <summary>The volume of every new player; setting another value applies it to every live one.</summary>
    public float volume
    {
        get => m_volume;
        set
        {
            if (value == m_volume) return;
            m_volume = value;
            foreach (var h in m_playList) h.volume = value;
        }
    }

    /// <summary>The clips cached right now, oldest first.</summary>
    internal IReadOnlyList<AudioClip> cachedClips => m_cachedAudioClips;

    /// <summary>The live players.</summary>
    internal IReadOnlyList<AudioHolder> playList => m_playList;

    /// <summary>The idle players waiting for reuse.</summary>
    internal int idleCount => m_cachedAudioSources.Count;

    /// <inheritdoc />
    protected override void OnInitialize()
    {
        var audios = Util.AddChild(Node, new Node("Audios"));
        m_pool = Util.AddChild(audios, new Node("Pool"));
        m_playing = Util.AddChild(audios, new Node("Playing"));
        SaveManager.GetCache<bool>(SaveManager.cacheAudio, out var stored);
        muted = stored;
    }

    /// <summary>The bundle of a sound: the name in lower case with "audio_" in front unless it starts with that already; empty for a blank name.</summary>
    public static string GetAssetBundleName(string? audio)
    {
        if (string.IsNullOrWhiteSpace(audio)) return string.Empty;
        var lower = audio.ToLowerInvariant();
        return lower.StartsWith(PREFIX, StringComparison.Ordinal) ? lower : PREFIX + lower;
    }

    // ---- class-wide operations ----

    /// <summary>Plays a sound on a channel with an override mode: 0 alongside, 1 restart, 2 keep a playing one (and resume a paused one).</summary>
    public static void PlayAudio(string? audio, AudioTypes type, bool loop = false, int overrideType = 0, Action<AudioHolder?>? onPlay = null) =>
        instance?._PlayAudio(audio, type, loop, overrideType, onPlay);

    /// <summary>The same request with the arguments in another order.</summary>
    public static void PlayAudio(string? audio, bool loop = false, Action<AudioHolder?>? onPlay = null, AudioTypes type = AudioTypes.Sound, int overrideType = 0) =>
        instance?._PlayAudio(audio, type, loop, overrideType, onPlay);

    /// <summary>Plays on the sound channel.</summary>
    public static void PlaySound(string? audio, bool loop = false, int overrideType = 0, Action<AudioHolder?>? onPlay = null) =>
        PlayAudio(audio, AudioTypes.Sound, loop, overrideType, onPlay);

    /// <summary>Plays on the music channel, keeping the tune when it plays already.</summary>
    public static void PlayMusic(string? audio, bool loop = false, Action<AudioHolder?>? onPlay = null) =>
        PlayAudio(audio, AudioTypes.Music, loop, 2, onPlay);

    /// <summary>A routine that plays a sound on a source of the caller's own; no player of the pool is used.</summary>
    public static IEnumerator PlayAudio(string? audio, AudioSource? source, int overrideType = 0) =>
        instance != null ? instance._PlayAudio(audio, source, overrideType) : Nothing();

    /// <summary>Pauses every live player of that name.</summary>
    public static void Pause(string? name) => instance?._Pause(name);

    /// <summary>Resumes every live player of that name.</summary>
    public static void Resum(string? name) => instance?._Resum(name);

    /// <summary>Pauses every live player of a channel.</summary>
    public static void PauseAll(AudioTypes type = AudioTypes.All) => instance?._PauseAll(type);

    /// <summary>Resumes every live player of a channel.</summary>
    public static void ResumAll(AudioTypes type = AudioTypes.All) => instance?._ResumAll(type);

    /// <summary>Cancels one pending request of that name and stops every live player of it.</summary>
    public static void Stop(string? name) => instance?._Stop(name);

    /// <summary>Stops the player with that id.</summary>
    public static void Stop(int id) => instance?._Stop(id);

    /// <summary>Stops every live player of a channel.</summary>
    public static void StopAll(AudioTypes type = AudioTypes.All) => instance?._StopAll(type);

    /// <summary>True when a live player of that name plays.</summary>
    public static bool IsPlaying(string? name) => instance?._IsPlaying(name) ?? false;

    /// <summary>True when a live player of that name is paused.</summary>
    public static bool IsPaused(string? name) => instance?._IsPaused(name) ?? false;

    /// <summary>True when the name is waiting for its clip or a live player has it.</summary>
    public static bool IsInPlayListOrLoading(string? name) => instance?._IsInPlayListOrLoading(name) ?? false;

    /// <summary>Destroys every live and idle player and empties every list, the id map, the queue and the clip cache.</summary>
    public static void Clear() => instance?._Clear();

    // ---- instance operations ----

    /// <summary>Plays a sound (see <see cref="PlayAudio(string?, AudioTypes, bool, int, Action{AudioHolder?}?)"/>); dropped while this component is not active and enabled.</summary>
    public void _PlayAudio(string? audio, AudioTypes type, bool loop = false, int overrideType = 0, Action<AudioHolder?>? onPlay = null)
    {
        if (!IsActiveAndEnabled || string.IsNullOrWhiteSpace(audio)) return;
        if (overrideType == 2)
        {
            if (_IsPlaying(audio)) return;
            if (_IsPaused(audio))
            {
                _Resum(audio);
                return;
            }
        }
        m_loading.Add(audio);
        StartRoutine(_LoadAudioClip(audio, clip => OnClipArrived(audio, type, loop, overrideType, onPlay, clip)));
    }

    private void OnClipArrived(string audio, AudioTypes type, bool loop, int overrideType, Action<AudioHolder?>? onPlay, AudioClip? clip)
    {
        // A stop of the name or a clear came in between: the play is cancelled.
        if (!m_loading.Remove(audio)) return;
        if (clip == null)
        {
            Logger.Error("AudioManager._PlayAudio: Load Audio Clip [" + audio + "] failed.");
            onPlay?.Invoke(null);
            return;
        }
        if (type == AudioTypes.Music)
        {
            foreach (var h in m_musics.ToArray())
            {
                if (h.name != audio) h.Stop();
            }
        }
        if (overrideType == 2)
        {
            if (_IsPlaying(audio)) return;
            if (_IsPaused(audio))
            {
                _Resum(audio);
                return;
            }
        }
        else if (overrideType == 1)
        {
            StopHolders(audio);
        }
        var holder = CreateAudioHolder(audio, type, clip);
        holder.loop = loop;
        StartRoutine(WaitPlayComplete(holder));
        onPlay?.Invoke(holder);
    }

    private IEnumerator _PlayAudio(string? audio, AudioSource? source, int overrideType)
    {
        if (!IsActiveAndEnabled || string.IsNullOrEmpty(audio)) yield break;
        if (!source.Exists())
        {
            Logger.Error("AudioManager._PlayAudio: Custom AudioSource can not be null.");
            yield break;
        }
        if (overrideType == 2)
        {
            if (_IsPlaying(audio)) yield break;
            if (_IsPaused(audio))
            {
                _Resum(audio);
                yield break;
            }
        }
        AudioClip? clip = null;
        yield return _LoadAudioClip(audio, c => clip = c);
        if (!source.Exists()) yield break;
        if (overrideType == 2)
        {
            if (_IsPlaying(audio)) yield break;
            if (_IsPaused(audio))
            {
                _Resum(audio);
                yield break;
            }
        }
        else if (overrideType == 1)
        {
            StopHolders(audio);
        }
        source!.Clip = clip;
        source.Play();
    }

    /// <summary>Hands over the clip of a sound: from the cache at once, else from its bundle, which is released as soon as the clip is taken.</summary>
    private IEnumerator _LoadAudioClip(string audio, Action<AudioClip?> handover)
    {
        foreach (var cached in m_cachedAudioClips)
        {
            if (cached.Name == audio)
            {
                handover(cached);
                yield break;
            }
        }
        var bundle = GetAssetBundleName(audio);
        var done = false;
        AssetManager.LoadAsset(bundle, p =>
        {
            if (p >= 1f) done = true;
        });
        while (!done) yield return null;
        var clip = AssetManager.GetAsset<AudioClip>(bundle);
        AssetManager.UnloadAsset(bundle);
        // Two requests that shared one load take the same clip; it is cached once, so dropping it later cannot free a clip still listed.
        if (clip != null && !m_cachedAudioClips.Contains(clip))
        {
            m_cachedAudioClips.Add(clip);
            if (m_cachedAudioClips.Count >= MAX_CACHED_AUDIOS)
            {
                var oldest = m_cachedAudioClips[0];
                m_cachedAudioClips.RemoveAt(0);
                // Freed once no player plays it any more.
                oldest.Dispose();
            }
        }
        handover(clip);
    }

    private AudioHolder CreateAudioHolder(string name, AudioTypes type, AudioClip clip)
    {
        AudioHolder? holder = null;
        while (holder == null && m_cachedAudioSources.Count > 0)
        {
            var idle = m_cachedAudioSources.Dequeue();
            if (idle.Exists()) holder = idle;
        }
        holder ??= AudioHolder.Create(name);
        holder.Enabled = true;
        holder.id = ++m_cachedID;
        holder.type = type;
        holder.name = name;
        holder.volume = m_volume;
        var source = holder.source.Exists() ? holder.source! : holder.source = holder.Node.GetOrAddComponent<AudioSource>();
        source.PlayOnStart = false;
        source.Enabled = true;
        source.SpatialBlend = 0f;
        source.Loop = false;
        source.Clip = clip;
        source.Volume = holder.volume;
        Util.AddChild(m_playing, holder.Node);
        m_playList.Add(holder);
        m_hashList[holder.id] = holder;
        (type == AudioTypes.Sound ? m_sounds : m_musics).Add(holder);
        source.Play();
        return holder;
    }

    private IEnumerator WaitPlayComplete(AudioHolder holder)
    {
        var id = holder.id;
        while (holder.Exists() && (holder.isPlaying || holder.isPaused)) yield return null;
        m_playList.Remove(holder);
        m_hashList.Remove(id);
        m_sounds.Remove(holder);
        m_musics.Remove(holder);
        if (!holder.Exists()) yield break;
        if (holder.source.Exists()) holder.source!.Clip = null;
        if (m_cachedAudioSources.Count >= MAX_CACHED_AUDIO_HOLDERS)
        {
            SceneManager.Destroy(holder.Node, immediate: true);
            yield break;
        }
        holder.Stop();
        Util.AddChild(m_pool, holder.Node);
        holder.Enabled = false;
        m_cachedAudioSources.Enqueue(holder);
    }

    /// <summary>Pauses every live player of that name.</summary>
    public void _Pause(string? name)
    {
        foreach (var h in m_playList)
        {
            if (h.name == name) h.isPaused = true;
        }
    }

    /// <summary>Resumes every live player of that name.</summary>
    public void _Resum(string? name)
    {
        foreach (var h in m_playList)
        {
            if (h.name == name) h.isPaused = false;
        }
    }

    /// <summary>Pauses the player with that id.</summary>
    public void _Pause(int id)
    {
        if (m_hashList.TryGetValue(id, out var h)) h.isPaused = true;
    }

    /// <summary>Resumes the player with that id.</summary>
    public void _Resum(int id)
    {
        if (m_hashList.TryGetValue(id, out var h)) h.isPaused = false;
    }

    /// <summary>Pauses every live player of a channel.</summary>
    public void _PauseAll(AudioTypes type = AudioTypes.All)
    {
        foreach (var h in Channel(type)) h.isPaused = true;
    }

    /// <summary>Resumes every live player of a channel.</summary>
    public void _ResumAll(AudioTypes type = AudioTypes.All)
    {
        foreach (var h in Channel(type)) h.isPaused = false;
    }

    /// <summary>Cancels one pending request of that name and stops every live player of it.</summary>
    public void _Stop(string? name)
    {
        if (name == null) return;
        m_loading.Remove(name);
        StopHolders(name);
    }

    /// <summary>Stops the player with that id.</summary>
    public void _Stop(int id)
    {
        if (m_hashList.TryGetValue(id, out var h)) h.Stop();
    }

    /// <summary>Stops every live player of a channel.</summary>
    public void _StopAll(AudioTypes type = AudioTypes.All)
    {
        foreach (var h in Channel(type).ToArray()) h.Stop();
    }

    /// <summary>True when a live player of that name plays.</summary>
    public bool _IsPlaying(string? name)
    {
        foreach (var h in m_playList)
        {
            if (h.name == name && h.isPlaying) return true;
        }
        return false;
    }

    /// <summary>True when a live player of that name is paused.</summary>
    public bool _IsPaused(string? name)
    {
        foreach (var h in m_playList)
        {
            if (h.name == name && h.isPaused) return true;
        }
        return false;
    }

    /// <summary>True when the player with that id plays.</summary>
    public bool _IsPlaying(int id) => m_hashList.TryGetValue(id, out var h) && h.isPlaying;

    /// <summary>True when the player with that id is paused.</summary>
    public bool _IsPaused(int id) => m_hashList.TryGetValue(id, out var h) && h.isPaused;

    /// <summary>True when the name is waiting for its clip or a live player has it.</summary>
    public bool _IsInPlayListOrLoading(string? name)
    {
        if (name == null) return false;
        if (m_loading.Contains(name)) return true;
        foreach (var h in m_playList)
        {
            if (h.name == name) return true;
        }
        return false;
    }

    /// <summary>Destroys every live and idle player and empties every list, the id map, the queue and the clip cache.</summary>
    public void _Clear()
    {
        foreach (var h in m_playList.ToArray())
        {
            if (h.Exists()) SceneManager.Destroy(h.Node, immediate: true);
        }
        while (m_cachedAudioSources.Count > 0)
        {
            var h = m_cachedAudioSources.Dequeue();
            if (h.Exists()) SceneManager.Destroy(h.Node, immediate: true);
        }
        m_playList.Clear();
        m_musics.Clear();
        m_sounds.Clear();
        m_hashList.Clear();
        m_loading.Clear();
        foreach (var clip in m_cachedAudioClips) clip.Dispose();
        m_cachedAudioClips.Clear();
    }

    private List<AudioHolder> Channel(AudioTypes type) => (int)type switch
    {
        ALL => m_playList,
        SOUND => m_sounds,
        _ => m_musics,
    };

    private void StopHolders(string name)
    {
        foreach (var h in m_playList.ToArray())
        {
            if (h.name == name) h.Stop();
        }
    }

    private static IEnumerator Nothing()
    {
        yield break;
    }
}
