/*
 * Runs AudioManager frame by frame on a recording backend and checks the lifetime, volume and ids
 * of music and sounds. Play calls return an id at once, while volume changes and the removal of
 * ended audio happen in Application.Step, so tests step frames before they look at those. The
 * manager's switches, volumes and audio lists are static, which is why it is reset around each
 * test. Frame counts rely on the default headless step of one sixtieth of a second.
 */
using Moxaro.Engine.Audio;
using Moxaro.Engine.Loop;
using Moxaro.Engine.Scene;
using ZorvikU3DSDK.Audio;
using SdkAudio = ZorvikU3DSDK.Audio.Audio;

namespace Moxaro.Sdk.Tests.Runtime;

public sealed class SdkAudioManagerTests : IDisposable
{
    private readonly AudioClip _song = Clip("song", 30);
    private readonly AudioClip _other = Clip("other", 30);
    private readonly AudioClip _beep = Clip("beep", 10);

    public SdkAudioManagerTests()
    {
        Application.StartHeadless();
        AudioSystem.UseBackend(new RecordingAudioBackend());
        AudioManager.Reset();
    }

    public void Dispose() => AudioManager.Reset();

    /// <summary>
    /// The clip is mono at 8000 samples a second, so 0.05 seconds makes 400 samples. The samples
    /// stay zero, since only the length matters here.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, new short[(int)(8000 * seconds)], 1, 8000);

    private static void Frames(int n)
    {
        for (var i = 0; i < n; i++) Application.Step();
    }

    [Fact]
    public void Sounds_switched_off_play_nothing_stop_the_playing_ones_and_do_not_restart_them()
    {
        var id = AudioManager.PlaySound(_beep);
        Frames(2);
        var beep = AudioManager.GetSoundAudio(id)!;
        Assert.True(beep.playing);

        AudioManager.SoundClose = true;
        // Switching off marks the sound as stopping right away, but its entry leaves the list only
        // in the frames that follow.
        Assert.True(beep.stopping);
        Assert.Equal(-1, AudioManager.PlaySound(_other));
        Assert.Null(AudioManager.GetAudio(_other));
        Frames(2);
        Assert.Null(AudioManager.GetSoundAudio(id));

        // The old id stays unknown: switching sounds on again does not bring back what was
        // stopped.
        AudioManager.SoundClose = false;
        Frames(2);
        Assert.Null(AudioManager.GetSoundAudio(id));
    }

    [Fact]
    public void Music_switched_off_starts_paused_resumes_when_switched_on_and_ignores_resume_meanwhile()
    {
        // Music differs from sounds here: a play call while music is off still creates the audio
        // and returns an id, but leaves it paused.
        AudioManager.MusicClose = true;
        var id = AudioManager.PlayMusic(_song);
        var song = AudioManager.GetMusicAudio(id)!;
        Assert.True(song.paused);
        AudioManager.ResumeAllMusic();
        Assert.True(song.paused);
        // A paused song isn't playing, so these frames show that the sweep of ended audio spares
        // it.
        Frames(3);
        Assert.NotNull(AudioManager.GetMusicAudio(id));

        AudioManager.MusicClose = false;
        Assert.False(song.paused);
        Frames(2);
        Assert.True(song.playing);
    }

    [Fact]
    public void Duplicate_music_returns_the_same_id_only_when_asked_to()
    {
        // With the flag on, the second call finds the clip already there and returns its id, so
        // the first song isn't told to stop.
        AudioManager.ignoreDuplicateMusic = true;
        var first = AudioManager.PlayMusic(_song, 1f, true, false, 1f, 3f);
        Assert.Equal(first, AudioManager.PlayMusic(_song));
        Assert.False(AudioManager.GetMusicAudio(first)!.stopping);

        AudioManager.ignoreDuplicateMusic = false;
        var second = AudioManager.PlayMusic(_song);
        Assert.NotEqual(first, second);
        var old = AudioManager.GetMusicAudio(first)!;
        Assert.True(old.stopping);
        Assert.Equal(0f, old.targetVolume);
        // The old song fades out over the 3 seconds given when it was started, not over a time
        // from the newer call.
        Assert.Equal(3f, old.fadeOutSeconds);
    }

    [Fact]
    public void Ids_are_shared_by_music_and_sounds()
    {
        var music = AudioManager.PlayMusic(_song);
        var sound = AudioManager.PlaySound(_beep);
        // Music and sounds draw from one counter, so an id names one audio across both lists and
        // the next id is one higher.
        Assert.Equal(music + 1, sound);
        Assert.Equal(SdkAudio.AudioType.Sound, AudioManager.GetAudio(sound)!.audioType);
        Assert.Equal(SdkAudio.AudioType.Music, AudioManager.GetAudio(music)!.audioType);
        Assert.Null(AudioManager.GetAudio(sound + 100));
        // The id belongs to music, so the lookup among sounds finds nothing and the song goes on.
        AudioManager.StopSoundById(music);
        Assert.False(AudioManager.GetAudio(music)!.stopping);
        // PlaySound returns -1 when sounds are off, so a caller may pass that value on without
        // checking it.
        AudioManager.StopSoundById(-1);
    }

    [Fact]
    public void A_scene_load_keeps_persistent_and_not_yet_updated_music_and_removes_every_sound()
    {
        // Each new music fades the former out, so the earlier ones get long fades and a few frames of volume first.
        var kept = AudioManager.PlayMusic(_song, 1f, true, true, 0.1f, 10f);
        // Ten frames are about 0.17 seconds, longer than the 0.1 second fade-in, so the song has
        // volume before the next one starts.
        Frames(10);
        var dropped = AudioManager.PlayMusic(_other, 1f, true, false, 0.1f, 10f);
        var sound = AudioManager.PlaySound(_beep);
        Frames(10);
        // No frame runs between this call and the scene load, so this song has not been updated
        // yet and survives although it is not persistent.
        var fresh = AudioManager.PlayMusic(Clip("fresh", 30), 1f, true, persist: false);

        SceneManager.LoadScene();

        Assert.NotNull(AudioManager.GetMusicAudio(kept));
        Assert.Null(AudioManager.GetMusicAudio(dropped));
        Assert.NotNull(AudioManager.GetMusicAudio(fresh));
        Assert.Null(AudioManager.GetSoundAudio(sound));
        Assert.True(AudioManager.gameobject.IsAlive);
    }

    [Fact]
    public void SetVolume_rising_fades_over_the_fade_out_time()
    {
        var id = AudioManager.PlayMusic(_song, 0.5f, true, false, fadeInSeconds: 0.5f, fadeOutSeconds: 4f);
        var song = AudioManager.GetMusicAudio(id)!;
        // One second covers the half-second fade-in, so the volume rests at exactly 0.5 before the
        // next fade starts.
        Frames(60);
        Assert.Equal(0.5f, song.volume);

        song.SetVolume(1f);
        Frames(120);
        // Two seconds into a four-second fade from 0.5 to 1; the fade-in time would have ended it.
        Assert.InRange(song.volume, 0.73f, 0.77f);
        // 120 + 130 = 250 frames go past the 240 that four seconds need, so the volume ends on the
        // target exactly.
        Frames(130);
        Assert.Equal(1f, song.volume);
    }

    [Fact]
    public void A_fade_time_of_0_lands_at_the_first_update_even_on_a_frame_of_no_time()
    {
        // With a step of 0 seconds, elapsed time over fade time would be 0 / 0, which is NaN; the
        // volume must be set directly instead.
        Application.StartHeadless(fixedDelta: 0f);
        AudioManager.Reset();
        var id = AudioManager.PlaySound(_beep, 0.7f);
        var beep = AudioManager.GetSoundAudio(id)!;
        Assert.Equal(0f, beep.volume);
        Frames(1);
        Assert.Equal(0.7f, beep.volume);
        Assert.Equal(0.7f, beep.audioSource!.Volume);

        beep.SetVolume(0.2f, 0f);
        Frames(1);
        Assert.Equal(0.2f, beep.volume);
        Assert.False(float.IsNaN(beep.audioSource.Volume));
    }

    [Fact]
    public void Volume_factors_multiply_at_the_next_update()
    {
        var id = AudioManager.PlaySound(_beep, 0.5f);
        AudioManager.globalVolume = 0.5f;
        AudioManager.globalSoundsVolume = 0.4f;
        // The product is 0.5 * 0.5 * 0.4 = 0.1. The music factor of 0 would silence the sound if
        // it were applied here.
        AudioManager.globalMusicVolume = 0f;
        Frames(1);
        Assert.Equal(0.1f, AudioManager.GetSoundAudio(id)!.audioSource!.Volume, 5);
    }

    [Fact]
    public void A_finished_sound_is_swept_and_a_paused_one_is_kept()
    {
        // A clip of 0.05 seconds lasts three frames, so after ten frames both would have ended if
        // neither were paused.
        var shortBeep = AudioManager.PlaySound(Clip("short", 0.05f));
        var held = AudioManager.PlaySound(Clip("held", 0.05f));
        AudioManager.GetSoundAudio(held)!.Pause();
        Frames(10);
        Assert.Null(AudioManager.GetSoundAudio(shortBeep));
        Assert.NotNull(AudioManager.GetSoundAudio(held));
    }

    [Fact]
    public void Native_audio_ids_count_down_from_minus_100()
    {
        // Each call uses up an id, so reading twice gives two values.
        Assert.Equal(-100, AudioManager.GetNativeAudioId());
        Assert.Equal(-101, AudioManager.GetNativeAudioId());
    }

    [Fact]
    public void The_manager_sits_on_one_persistent_holder_named_AudioManager()
    {
        var node = AudioManager.gameobject;
        // The holder is found through the manager, and the scene load below must not destroy it,
        // or all audio would go with it.
        Assert.Equal("AudioManager", node.Name);
        Assert.Same(AudioManager.instance, node.GetComponent<AudioManager>());
        SceneManager.LoadScene();
        Assert.True(node.IsAlive);
    }
}
