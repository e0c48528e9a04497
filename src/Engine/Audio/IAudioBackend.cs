namespace Moxaro.Engine.Audio;

/// <summary>What the engine needs of a sound device: clips loaded by handle, overlapping voices, a master volume and a per-frame update.</summary>
public interface IAudioBackend
{
    /// <summary>A short name for logs ("raylib", "silent", "recording").</summary>
    string Name { get; }

    /// <summary>True when nothing reaches a speaker (no device, or a test double).</summary>
    bool IsSilent { get; }

    /// <summary>The volume applied to everything, 0 to 1.</summary>
    float MasterVolume { get; set; }

    /// <summary>Prepares a clip for playing; returns a handle above 0, or 0 when the clip cannot be used.</summary>
    int LoadClip(AudioClip clip);

    /// <summary>Frees a loaded clip; the engine calls it only once no voice of the clip remains.</summary>
    void UnloadClip(int clip);

    /// <summary>Starts a new voice of a loaded clip, overlapping any others; returns a voice id above 0, or 0 on failure.</summary>
    int Play(int clip, float volume, float pitch, bool loop);

    /// <summary>Ends a voice.</summary>
    void Stop(int voice);

    /// <summary>Holds a playing voice where it is.</summary>
    void Pause(int voice);

    /// <summary>Continues a paused voice.</summary>
    void Resume(int voice);

    /// <summary>What a voice is doing; <see cref="VoiceState.Stopped"/> for an unknown one.</summary>
    VoiceState GetState(int voice);

    /// <summary>Changes a voice's volume.</summary>
    void SetVolume(int voice, float volume);

    /// <summary>Changes a voice's pitch (1 is the recorded pitch).</summary>
    void SetPitch(int voice, float pitch);

    /// <summary>Changes whether a voice starts again when it ends.</summary>
    void SetLoop(int voice, bool loop);

    /// <summary>Runs once a frame: feeds streamed voices and notices voices that ended.</summary>
    void Update(float deltaSeconds);

    /// <summary>Stops everything and frees the device.</summary>
    void Close();
}
