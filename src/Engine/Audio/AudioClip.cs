using Moxaro.Engine.Diagnostics;

namespace Moxaro.Engine.Audio;

/// <summary>A sound: its name, its WAV bytes and their format. Freed on dispose, but never while a voice of it still plays.</summary>
public sealed class AudioClip : IDisposable
{
    private readonly byte[] _wav;

    private AudioClip(string name, byte[] wav, WavFile.Format format)
    {
        Name = name;
        _wav = wav;
        Channels = format.Channels;
        Frequency = format.SampleRate;
        Frames = format.Frames;
        Length = format.Seconds;
    }

    /// <summary>The clip's object name.</summary>
    public string Name { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length { get; }

    /// <summary>1 for mono, 2 for stereo.</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Number of sample frames.</summary>
    public int Frames { get; }

    /// <summary>The whole WAV file.</summary>
    public ReadOnlyMemory<byte> WavData => _wav;

    /// <summary>True once disposed: no new voice starts, and the device copy goes when the last voice ends.</summary>
    public bool IsDisposed { get; internal set; }

    /// <summary>True once the device copy has been freed.</summary>
    public bool IsFreed { get; internal set; }

    internal int Handle;
    internal int Voices;

    /// <summary>A clip from WAV file bytes; null (and an error line) when they are not 8- or 16-bit PCM.</summary>
    public static AudioClip? FromWav(string name, byte[] wav)
    {
        try
        {
            return new AudioClip(name, wav, WavFile.ReadFormat(wav));
        }
        catch (InvalidDataException e)
        {
            EngineLog.Error($"Sound '{name}' is unreadable: {e.Message}.");
            return null;
        }
    }

    /// <summary>A clip from interleaved 16-bit samples.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<short> samples, int channels, int sampleRate) =>
        FromWav(name, WavFile.Write(samples, channels, sampleRate))!;

    /// <summary>Asks for the clip to be freed; playing voices finish first.</summary>
    public void Dispose() => AudioSystem.Dispose(this);

    /// <inheritdoc />
    public override string ToString() => Name;
}
