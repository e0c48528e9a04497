using Moxaro.Engine.Audio;

namespace Moxaro.Game.Foundation;

/// <summary>One pooled player of the game audio: the engine source on the same node, the id of its current use, its channel, name, volume, loop and pause.</summary>
public sealed class AudioHolder : Component
{
    /// <summary>The engine player on the same node.</summary>
    public AudioSource? source;

    /// <summary>The unique id of the current use; 0 while idle.</summary>
    public int id;

    /// <summary>The channel; -1 while idle.</summary>
    public AudioTypes type = AudioTypes.All;

    private string m_sourceName = string.Empty;
    private float m_volume = 1f;
    private bool m_loop;
    private bool m_isPaused;

    /// <summary>Makes a new node of that name with a holder on it.</summary>
    public static AudioHolder Create(string name)
    {
        var holder = new Node(name).GetOrAddComponent<AudioHolder>();
        holder.m_sourceName = name;
        return holder;
    }

    /// <summary>The sound's name as requested; setting another renames the node.</summary>
    public string name
    {
        get => m_sourceName;
        set
        {
            if (value == m_sourceName) return;
            m_sourceName = value;
            Node.Name = value;
        }
    }

    /// <summary>The volume given to the source.</summary>
    public float volume
    {
        get => m_volume;
        set
        {
            if (value == m_volume) return;
            m_volume = value;
            if (source.Exists()) source!.Volume = value;
        }
    }

    /// <summary>Whether the source loops.</summary>
    public bool loop
    {
        get => m_loop;
        set
        {
            if (value == m_loop) return;
            m_loop = value;
            if (source.Exists()) source!.Loop = value;
        }
    }

    /// <summary>True only while not paused here and the source plays its clip.</summary>
    public bool isPlaying => !m_isPaused && source.Exists() && source!.Clip != null && source.IsPlaying;

    /// <summary>Paused by the game audio; only a change pauses or resumes the source, and only a source with a clip can be paused.</summary>
    public bool isPaused
    {
        get => m_isPaused;
        set
        {
            var paused = value && source.Exists() && source!.Clip != null;
            if (paused == m_isPaused) return;
            m_isPaused = paused;
            if (!source.Exists()) return;
            if (paused) source!.Pause();
            else source!.Resume();
        }
    }

    /// <summary>Loop off, pause off, and the source stopped.</summary>
    public void Stop()
    {
        loop = false;
        isPaused = false;
        if (source.Exists()) source!.Stop();
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        id = 0;
        type = AudioTypes.All;
        source = Node.GetOrAddComponent<AudioSource>();
        source.Volume = m_volume;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        source = null;
        id = 0;
        type = AudioTypes.All;
        m_loop = false;
        m_isPaused = false;
    }
}
