/*
 * Tests the WAV reader, audio sources and the voices they start. Sources play short clips,
 * _scope.Step moves the engine on, and the outcome is read from the source, from
 * AudioSystem.VoiceCount and from the calls noted by the recording backend. AudioSystem is static,
 * so its voices, volume and backend are state shared between tests. The last test opens the Raylib
 * backend instead.
 */
using System.Buffers.Binary;
using Moxaro.Engine.Audio;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Tests.Assets;

namespace Moxaro.Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly AssetScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private RecordingAudioBackend Sound => _scope.Sound;

    private static AudioClip Clip(string name, float seconds) => AudioClip.FromWav(name, AssetScope.Wav(seconds))!;

    private static AudioSource Source(AudioClip? clip = null, bool playOnStart = false)
    {
        var source = new Node("Player").AddComponent<AudioSource>();
        source.Clip = clip;
        source.PlayOnStart = playOnStart;
        return source;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void WavWrittenIsReadBack(int channels)
    {
        // A frame holds one sample per channel, so the array grows with the channels while the
        // frame count stays 882; 882 / 44100 = 0.02 s.
        var wav = WavFile.Write(new short[882 * channels], channels, 44100);
        var f = WavFile.ReadFormat(wav);
        Assert.Equal((channels, 44100, 16, 882), (f.Channels, f.SampleRate, f.BitsPerSample, f.Frames));
        Assert.Equal(0.02f, f.Seconds, 4);
    }

    public static TheoryData<string, byte[]> BadWavs()
    {
        var good = WavFile.Write(new short[10], 1, 44100);
        // Works on a copy, so that a case departs from the good file by its own change alone.
        byte[] With(Action<byte[]> change)
        {
            var copy = (byte[])good.Clone();
            change(copy);
            return copy;
        }
        // In the plain 44-byte WAV header the format tag is at byte 20, the bits per sample at 34
        // and the data chunk starts at 36, so cutting there removes that chunk whole.
        return new TheoryData<string, byte[]>
        {
            { "RIFF", "not a sound"u8.ToArray() },
            { "format tag 3", With(b => BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 3)) },
            { "usable format", With(b => BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 24)) },
            { "no data chunk", good[..36] },
        };
    }

    [Theory]
    [MemberData(nameof(BadWavs))]
    public void UnusableWavs_AreRefused(string reason, byte[] wav)
    {
        // ReadFormat throws with the reason, while FromWav turns the same failure into null and a
        // logged error that names the clip.
        Assert.Contains(reason, Assert.Throws<InvalidDataException>(() => WavFile.ReadFormat(wav)).Message);
        Assert.Null(AudioClip.FromWav("bad", wav));
        Assert.Contains(_scope.Errors, e => e.Contains("'bad'", StringComparison.Ordinal));
    }

    [Fact]
    public void APlayEndsAfterTheClipsLength_ALoopDoesNot()
    {
        var once = Source(Clip("once", 0.1f));
        var looped = Source(Clip("looped", 0.1f));
        looped.Loop = true;
        _scope.Step();
        once.Play();
        looped.Play();

        // The 0.1 s clip is still running after five steps and over by the seventh.
        _scope.Step(5);
        Assert.True(once.IsPlaying);
        _scope.Step(2);
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);
        // The finished play has given up its voice; the loop holds the one left.
        Assert.Equal(1, AudioSystem.VoiceCount);

        looped.Stop();
        Assert.False(looped.IsPlaying);
        Assert.Equal(0, AudioSystem.VoiceCount);
    }

    [Fact]
    public void PauseHoldsThePlaceUntilResumed()
    {
        var source = Source(Clip("held", 0.1f));
        _scope.Step();
        source.Play();
        source.Pause();
        // Far longer than the clip lasts, so a pause that let time run on would have ended it.
        _scope.Step(20);
        Assert.True(source.IsPaused);
        Assert.False(source.IsPlaying);

        source.Resume();
        Assert.True(source.IsPlaying);
        _scope.Step(8);
        Assert.False(source.IsPlaying);
        Assert.Equal(new[] { "pause", "resume" }, Sound.Events.Where(e => e.Kind is "pause" or "resume").Select(e => e.Kind));
    }

    [Fact]
    public void OneClipPlaysOverlapping_PlayRestarts_AndTheClipIsLoadedOnce()
    {
        var clip = Clip("pop", 0.5f);
        var source = Source(clip, playOnStart: true);
        _scope.Step();
        Assert.True(source.IsPlaying);

        source.Play();
        source.PlayOneShot(clip);
        source.PlayOneShot(clip);

        // Four plays: the automatic start, Play and two one-shots. Play stops the voice it
        // replaces, hence one stop and three voices left, all from a single load.
        Assert.Equal(new[] { "pop", "pop", "pop", "pop" }, Sound.Plays);
        Assert.Equal(new[] { "pop" }, Sound.Of("stop"));
        Assert.Equal(new[] { "pop" }, Sound.Of("load"));
        Assert.Equal(3, AudioSystem.VoiceCount);
    }

    [Fact]
    public void AClipDisposedWhilePlaying_IsFreedOnlyWhenItsLastVoiceEnds()
    {
        var clip = Clip("song", 0.2f);
        var a = Source(clip);
        var b = Source(clip);
        _scope.Step();
        a.Play();
        _scope.Step(3);
        // b starts three steps after a. After ten more, a has run 13 steps and ended while b has
        // run 10; five more end b, and with it the last use of the clip.
        b.Play();

        clip.Dispose();
        Assert.True(clip.IsDisposed);
        Assert.False(clip.IsFreed);
        Assert.Empty(Sound.Of("unload"));

        _scope.Step(10);
        Assert.False(a.IsPlaying);
        Assert.True(b.IsPlaying);
        Assert.Empty(Sound.Of("unload"));

        _scope.Step(5);
        Assert.True(clip.IsFreed);
        Assert.Equal(new[] { "song" }, Sound.Of("unload"));

        // A disposed clip starts nothing.
        a.Play();
        Assert.False(a.IsPlaying);
        Assert.Contains(_scope.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("'song'", StringComparison.Ordinal));
    }

    [Fact]
    public void DisablingOrDestroyingASource_EndsWhatItPlays()
    {
        var kept = Source(Clip("a", 1f));
        var gone = Source(Clip("b", 1f));
        _scope.Step();
        kept.Play();
        // A one-shot has to end with its source as well, not just a voice started by Play.
        gone.PlayOneShot(gone.Clip);

        kept.Enabled = false;
        SceneManager.Destroy(gone.Node, immediate: true);

        Assert.Equal(0, AudioSystem.VoiceCount);
    }

    [Fact]
    public void TheMasterVolumeReachesTheBackend_AndOutlivesABackendChange()
    {
        AudioSystem.MasterVolume = 0f;
        Assert.Equal(0f, Sound.MasterVolume);

        var next = new RecordingAudioBackend();
        AudioSystem.UseBackend(next);
        Assert.Equal(0f, next.MasterVolume);
        // The volume is static and would otherwise carry over into later tests.
        AudioSystem.MasterVolume = 1f;
    }

    [Fact]
    public void OpeningTheDevice_NeverFails_AndAMissingDeviceIsReportedOnce()
    {
        var first = RaylibAudioBackend.Open();
        var second = RaylibAudioBackend.Open();
        try
        {
            Assert.Equal(first.IsSilent, second.IsSilent);
            // At most one, not exactly one, because a machine with a working device has nothing to
            // report.
            Assert.True(_scope.Log.Lines.Count(l => l.Text.Contains("runs silent", StringComparison.Ordinal)) <= 1);
        }
        finally
        {
            second.Close();
            first.Close();
        }
    }
}
