namespace Moxaro.Engine.Audio;

/// <summary>What one play of a clip is doing.</summary>
public enum VoiceState
{
    /// <summary>Finished, stopped or never started.</summary>
    Stopped,
    /// <summary>Sounding.</summary>
    Playing,
    /// <summary>Held where it was; resumes from there.</summary>
    Paused,
}
