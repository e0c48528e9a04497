namespace Moxaro.Engine.Audio;

/// <summary>A silent backend that records every request, for tests.</summary>
public sealed class RecordingAudioBackend : SilentAudioBackend
{
    private readonly List<AudioEvent> _events = new();

    /// <summary>One request: its kind ("load", "unload", "play", "stop", "pause", "resume", "volume", "master"), the clip's name, the voice and a value.</summary>
    public readonly record struct AudioEvent(string Kind, string Clip, int Voice, float Value);

    /// <inheritdoc />
    public override string Name => "recording";

    /// <summary>Every request so far, oldest first.</summary>
    public IReadOnlyList<AudioEvent> Events => _events;

    /// <summary>The clip names of every play so far, in order.</summary>
    public IReadOnlyList<string> Plays => _events.Where(static e => e.Kind == "play").Select(static e => e.Clip).ToList();

    /// <summary>The clip names of the events of one kind, in order.</summary>
    public IReadOnlyList<string> Of(string kind) => _events.Where(e => e.Kind == kind).Select(static e => e.Clip).ToList();

    /// <summary>Forgets the recorded requests (not the voices).</summary>
    public void ClearEvents() => _events.Clear();

    /// <inheritdoc />
    public override float MasterVolume
    {
        get => base.MasterVolume;
        set
        {
            base.MasterVolume = value;
            _events.Add(new AudioEvent("master", string.Empty, 0, value));
        }
    }

    /// <inheritdoc />
    public override int LoadClip(AudioClip clip)
    {
        var id = base.LoadClip(clip);
        _events.Add(new AudioEvent("load", clip.Name, 0, clip.Length));
        return id;
    }

    /// <inheritdoc />
    public override void UnloadClip(int clip)
    {
        _events.Add(new AudioEvent("unload", ClipOf(clip)?.Name ?? string.Empty, 0, 0));
        base.UnloadClip(clip);
    }

    /// <inheritdoc />
    public override int Play(int clip, float volume, float pitch, bool loop)
    {
        var voice = base.Play(clip, volume, pitch, loop);
        _events.Add(new AudioEvent("play", ClipOf(clip)?.Name ?? string.Empty, voice, volume));
        return voice;
    }

    /// <inheritdoc />
    public override void Stop(int voice)
    {
        Record("stop", voice, 0);
        base.Stop(voice);
    }

    /// <inheritdoc />
    public override void Pause(int voice)
    {
        Record("pause", voice, 0);
        base.Pause(voice);
    }

    /// <inheritdoc />
    public override void Resume(int voice)
    {
        Record("resume", voice, 0);
        base.Resume(voice);
    }

    /// <inheritdoc />
    public override void SetVolume(int voice, float volume)
    {
        Record("volume", voice, volume);
        base.SetVolume(voice, volume);
    }

    private void Record(string kind, int voice, float value)
    {
        var v = VoiceOf(voice);
        _events.Add(new AudioEvent(kind, v == null ? string.Empty : ClipOf(v.Clip)?.Name ?? string.Empty, voice, value));
    }
}
