/*
 * Plays clips through raylib and hands out integer ids for clips and voices. Open is the way in:
 * it starts the device and returns either this backend or a silent one. LoadClip picks once, by
 * duration, between a decoded sound and a memory stream, and that choice decides which raylib
 * calls each voice of the clip takes later. Play creates a voice, Update must then run regularly
 * to feed streams, restart looping sounds and drop finished voices, and Close releases voices,
 * clips and device in that order.
 */
using System.Runtime.InteropServices;
using Moxaro.Engine.Diagnostics;
using Raylib_cs;

namespace Moxaro.Engine.Audio;

/// <summary>Sound through raylib's device: short clips as sounds with one alias per voice, long ones streamed from memory and fed each frame.</summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    // Longer clips stream, so music does not sit decoded in memory and loops without a gap.
    private const float StreamAbove = 3f;

    /// <summary>
    /// Static, so repeated calls to Open share it and the warning appears once per process.
    /// </summary>
    private static bool s_reportedNoDevice;

    private readonly Dictionary<int, Clip> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();
    /// <summary>
    /// Scratch list for Update, kept to avoid an allocation per frame; it is empty between calls.
    /// </summary>
    private readonly List<int> _ended = new();
    private int _nextClip;
    private int _nextVoice;
    private float _masterVolume = 1f;

    private sealed class Clip
    {
        /// <summary>
        /// Selects the fields in use: Memory and Length (in bytes) when true, Sound when false.
        /// </summary>
        public bool Streamed;
        public Sound Sound;
        public byte* Memory;
        public int Length;
    }

    private sealed class Voice
    {
        /// <summary>
        /// Clip.Streamed tells which handle is live: Music for a stream, Alias for a sound. The
        /// other one stays at its default and must not reach raylib.
        /// </summary>
        public Clip Clip = null!;
        public Sound Alias;
        public Music Music;
        public bool Loop;
        /// <summary>
        /// Tracked here because raylib answers "not playing" for a paused sound or stream too,
        /// which Update could not tell from a finished one.
        /// </summary>
        public bool Paused;
    }

    private RaylibAudioBackend()
    {
    }

    /// <summary>Opens the device; when it cannot be opened, says so once in the log and answers a silent backend instead.</summary>
    public static IAudioBackend Open()
    {
        try
        {
            // Our one line replaces raylib's warning and the sound library's screenful about missing cards.
            var quiet = QuietSoundLibrary(true);
            Raylib.SetTraceLogLevel(EngineLog.Quiet ? TraceLogLevel.None : TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            // The log level is global to raylib, so the level meant for the window library is put
            // back as soon as the device attempt is over.
            Raylib.SetTraceLogLevel(Backend.RaylibBackend.WindowLibraryLogLevel);
            if (Raylib.IsAudioDeviceReady())
            {
                if (quiet) QuietSoundLibrary(false);
                return new RaylibAudioBackend();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A missing native library or entry point counts as having no device; other exceptions
            // pass on to the caller.
            ReportNoDevice(e.Message);
            return new SilentAudioBackend();
        }
        ReportNoDevice("no sound device could be opened");
        return new SilentAudioBackend();
    }

    // ALSA reports every card it fails to find on standard error; a handler that ignores the report keeps that quiet.
    private static bool QuietSoundLibrary(bool quiet)
    {
        // The result says whether a handler was really set, so Open only undoes what was done.
        // Passing false sets a null handler, which gives ALSA its default reporting back.
        if (!OperatingSystem.IsLinux()) return false;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return false;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return false;
        var set = (delegate* unmanaged<nint, int>)setHandler;
        set(quiet ? (nint)(delegate* unmanaged<nint, int, nint, int, nint, void>)&IgnoreSoundLibraryError : 0);
        return true;
    }

    /// <summary>
    /// Native code calls this through a raw function pointer, so it must stay static and keep its
    /// unmanaged signature.
    /// </summary>
    [UnmanagedCallersOnly]
    private static void IgnoreSoundLibraryError(nint file, int line, nint function, int error, nint format)
    {
    }

    private static void ReportNoDevice(string why)
    {
        if (s_reportedNoDevice) return;
        s_reportedNoDevice = true;
        EngineLog.Warning($"Audio: {why}; the game runs silent.");
    }

    /// <inheritdoc />
    public string Name => "raylib";

    /// <inheritdoc />
    public bool IsSilent => false;

    /// <inheritdoc />
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = value;
            Raylib.SetMasterVolume(value);
        }
    }

    /// <inheritdoc />
    public int LoadClip(AudioClip clip)
    {
        var wav = clip.WavData.Span;
        // The two lengths differ in unit: clip.Length is compared in seconds, while the stored
        // Length is the byte count of the WAV data. A clip of exactly 3 seconds is still decoded
        // whole; one of 3.5 seconds streams.
        var c = new Clip { Streamed = clip.Length > StreamAbove, Length = wav.Length };
        if (c.Streamed)
        {
            // A stream decodes from this memory for as long as it lives, so it must not move or go away.
            c.Memory = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            wav.CopyTo(new Span<byte>(c.Memory, wav.Length));
        }
        else
        {
            var wave = Raylib.LoadWaveFromMemory(".wav", wav.ToArray());
            if (!Raylib.IsWaveValid(wave))
            {
                EngineLog.Error($"Audio: raylib could not read '{clip.Name}'.");
                return 0;
            }
            // The sound gets its own copy of the samples, so the wave can be unloaded right after.
            c.Sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            if (!Raylib.IsSoundValid(c.Sound))
            {
                EngineLog.Error($"Audio: raylib could not load '{clip.Name}'.");
                return 0;
            }
        }
        // Ids start at 1 and are not reused, which leaves 0 free to mean failure.
        var id = ++_nextClip;
        _clips[id] = c;
        return id;
    }

    /// <inheritdoc />
    public void UnloadClip(int clip)
    {
        if (!_clips.Remove(clip, out var c)) return;
        if (c.Streamed) NativeMemory.Free(c.Memory);
        else Raylib.UnloadSound(c.Sound);
    }

    /// <inheritdoc />
    public int Play(int clip, float volume, float pitch, bool loop)
    {
        if (!_clips.TryGetValue(clip, out var c)) return 0;
        var v = new Voice { Clip = c, Loop = loop };
        if (c.Streamed)
        {
            var type = ".wav"u8;
            fixed (byte* t = type)
            {
                // raylib wants a terminated text; the literal carries its terminator after the span.
                v.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)t, c.Memory, c.Length);
            }
            if (!Raylib.IsMusicValid(v.Music)) return 0;
            v.Music.Looping = loop;
            Raylib.SetMusicVolume(v.Music, volume);
            Raylib.SetMusicPitch(v.Music, pitch);
            Raylib.PlayMusicStream(v.Music);
        }
        else
        {
            // An alias shares the clip's samples but has its own position, volume and pitch, so
            // one clip can sound several times at once.
            v.Alias = Raylib.LoadSoundAlias(c.Sound);
            Raylib.SetSoundVolume(v.Alias, volume);
            Raylib.SetSoundPitch(v.Alias, pitch);
            Raylib.PlaySound(v.Alias);
        }
        var id = ++_nextVoice;
        _voices[id] = v;
        return id;
    }

    /// <inheritdoc />
    public void Stop(int voice)
    {
        // Taking the voice out of the table first means its handles are freed once; an unknown or
        // already ended id does nothing.
        if (!_voices.Remove(voice, out var v)) return;
        Free(v);
    }

    /// <inheritdoc />
    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        if (v.Clip.Streamed) Raylib.PauseMusicStream(v.Music);
        else Raylib.PauseSound(v.Alias);
    }

    /// <inheritdoc />
    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        if (v.Clip.Streamed) Raylib.ResumeMusicStream(v.Music);
        else Raylib.ResumeSound(v.Alias);
    }

    /// <inheritdoc />
    public VoiceState GetState(int voice) =>
        !_voices.TryGetValue(voice, out var v) ? VoiceState.Stopped : v.Paused ? VoiceState.Paused : VoiceState.Playing;

    /// <inheritdoc />
    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.Clip.Streamed) Raylib.SetMusicVolume(v.Music, volume);
        else Raylib.SetSoundVolume(v.Alias, volume);
    }

    /// <inheritdoc />
    public void SetPitch(int voice, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.Clip.Streamed) Raylib.SetMusicPitch(v.Music, pitch);
        else Raylib.SetSoundPitch(v.Alias, pitch);
    }

    /// <inheritdoc />
    public void SetLoop(int voice, bool loop)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Loop = loop;
        // Music is a struct held in the voice, so this changes the copy that the next
        // UpdateMusicStream receives. Sound voices ignore it and go by Loop in Update.
        v.Music.Looping = loop;
    }

    /// <inheritdoc />
    public void Update(float deltaSeconds)
    {
        foreach (var (id, v) in _voices)
        {
            if (v.Paused) continue;
            if (v.Clip.Streamed)
            {
                // Refills the stream's buffers; without regular calls the music runs dry. It also
                // handles looping, so a looping stream keeps reporting that it plays.
                Raylib.UpdateMusicStream(v.Music);
                if (!Raylib.IsMusicStreamPlaying(v.Music)) _ended.Add(id);
            }
            else if (!Raylib.IsSoundPlaying(v.Alias))
            {
                // An alias has no loop setting of its own, so it is started again on the first
                // Update that finds it finished.
                if (v.Loop) Raylib.PlaySound(v.Alias);
                else _ended.Add(id);
            }
        }
        // Ended voices are removed after the walk, so the table does not change while it is
        // enumerated.
        foreach (var id in _ended)
        {
            if (_voices.Remove(id, out var v)) Free(v);
        }
        _ended.Clear();
    }

    /// <inheritdoc />
    public void Close()
    {
        // Voices go first, because streams read the clip's memory and aliases use the clip's
        // samples, both of which UnloadClip frees.
        foreach (var v in _voices.Values) Free(v);
        _voices.Clear();
        foreach (var id in _clips.Keys.ToArray()) UnloadClip(id);
        Raylib.CloseAudioDevice();
    }

    private static void Free(Voice v)
    {
        if (v.Clip.Streamed)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Alias);
            // Releases only the alias; the shared samples stay until UnloadClip unloads the sound.
            Raylib.UnloadSoundAlias(v.Alias);
        }
    }
}
