using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Loop;

namespace Moxaro.Engine.Audio;

/// <summary>The engine's sound hub: the backend in use, the master volume, the voices of every clip and the deferred freeing of clips.</summary>
public static class AudioSystem
{
    private static readonly Dictionary<int, AudioClip> s_voices = new();
    private static readonly List<AudioClip> s_loaded = new();
    private static readonly List<int> s_ended = new();
    private static IAudioBackend? s_backend;
    private static float s_masterVolume = 1f;
    private static int s_tickFrame = -1;

    /// <summary>The backend in use; a silent one until another is chosen.</summary>
    public static IAudioBackend Backend => s_backend ??= Prepare(new SilentAudioBackend());

    /// <summary>The volume applied to everything, 0 to 1; kept across backend changes.</summary>
    public static float MasterVolume
    {
        get => s_masterVolume;
        set
        {
            s_masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (s_backend != null) s_backend.MasterVolume = s_masterVolume;
        }
    }

    /// <summary>Voices that have not been seen to end.</summary>
    public static int VoiceCount => s_voices.Count;

    /// <summary>Switches to another backend; the old one is closed and every clip is loaded again on its next play.</summary>
    public static void UseBackend(IAudioBackend backend)
    {
        if (ReferenceEquals(backend, s_backend)) return;
        Shutdown();
        s_backend = Prepare(backend);
    }

    /// <summary>Opens the sound device through raylib, or a silent backend (said once in the log) when there is none.</summary>
    public static IAudioBackend OpenDevice()
    {
        UseBackend(RaylibAudioBackend.Open());
        return Backend;
    }

    /// <summary>Stops every voice, frees every clip and closes the backend; the next use starts a silent one.</summary>
    public static void Shutdown()
    {
        var backend = s_backend;
        s_backend = null;
        if (backend == null) return;
        foreach (var voice in s_voices.Keys) backend.Stop(voice);
        foreach (var clip in s_voices.Values) clip.Voices = 0;
        s_voices.Clear();
        foreach (var clip in s_loaded)
        {
            backend.UnloadClip(clip.Handle);
            clip.Handle = 0;
            if (clip.IsDisposed) clip.IsFreed = true;
        }
        s_loaded.Clear();
        backend.Close();
        s_tickFrame = -1;
    }

    /// <summary>Advances the backend once a frame (the first call of a frame does the work) and lets go of voices that ended.</summary>
    public static void Tick()
    {
        if (s_tickFrame == Time.FrameCount) return;
        s_tickFrame = Time.FrameCount;
        var backend = Backend;
        backend.Update(Time.UnscaledDeltaTime);
        foreach (var voice in s_voices.Keys)
        {
            if (backend.GetState(voice) == VoiceState.Stopped) s_ended.Add(voice);
        }
        foreach (var voice in s_ended) Release(voice);
        s_ended.Clear();
    }

    internal static int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (clip.IsDisposed)
        {
            EngineLog.Warning($"Sound '{clip.Name}' was disposed and cannot play.");
            return 0;
        }
        var backend = Backend;
        if (clip.Handle == 0)
        {
            clip.Handle = backend.LoadClip(clip);
            if (clip.Handle == 0) return 0;
            s_loaded.Add(clip);
        }
        var voice = backend.Play(clip.Handle, volume, pitch, loop);
        if (voice == 0) return 0;
        s_voices[voice] = clip;
        clip.Voices++;
        return voice;
    }

    internal static VoiceState State(int voice)
    {
        if (voice == 0 || !s_voices.ContainsKey(voice)) return VoiceState.Stopped;
        var state = Backend.GetState(voice);
        if (state == VoiceState.Stopped) Release(voice);
        return state;
    }

    internal static void Stop(int voice)
    {
        if (voice == 0 || !s_voices.ContainsKey(voice)) return;
        Backend.Stop(voice);
        Release(voice);
    }

    internal static void Pause(int voice)
    {
        if (s_voices.ContainsKey(voice)) Backend.Pause(voice);
    }

    internal static void Resume(int voice)
    {
        if (s_voices.ContainsKey(voice)) Backend.Resume(voice);
    }

    internal static void SetVolume(int voice, float volume)
    {
        if (s_voices.ContainsKey(voice)) Backend.SetVolume(voice, volume);
    }

    internal static void SetPitch(int voice, float pitch)
    {
        if (s_voices.ContainsKey(voice)) Backend.SetPitch(voice, pitch);
    }

    internal static void SetLoop(int voice, bool loop)
    {
        if (s_voices.ContainsKey(voice)) Backend.SetLoop(voice, loop);
    }

    internal static void Dispose(AudioClip clip)
    {
        if (clip.IsDisposed) return;
        clip.IsDisposed = true;
        if (clip.Voices == 0) Free(clip);
    }

    private static void Release(int voice)
    {
        if (!s_voices.Remove(voice, out var clip)) return;
        clip.Voices--;
        if (clip.Voices == 0 && clip.IsDisposed) Free(clip);
    }

    private static void Free(AudioClip clip)
    {
        if (clip.Handle != 0)
        {
            s_backend?.UnloadClip(clip.Handle);
            clip.Handle = 0;
            s_loaded.Remove(clip);
        }
        clip.IsFreed = true;
    }

    private static IAudioBackend Prepare(IAudioBackend backend)
    {
        backend.MasterVolume = s_masterVolume;
        return backend;
    }
}
