/*
 * Drives the static AudioManager and Audios calls against a recording backend and checks which
 * players exist, which clips stay cached and what the callbacks receive. A test opens an
 * AudioScope with named clip lengths, asks for sounds, then steps frames until they play, because
 * a clip that is not cached arrives some frames after the request. The scope's Live list,
 * PlayingCount and Sound records show the outcome. The managers are static, so a scope has to be
 * disposed before the next one begins.
 */
using Moxaro.Engine.Audio;
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;

namespace Moxaro.Game.Tests.Audio;

public sealed class AudioManagerTests
{
    /// <summary>
    /// Id 212 is absent, and MissingClipsAndMissingNamesAreReported relies on that.
    /// </summary>
    private static readonly Dictionary<int, string> Consts = new()
    {
        [200] = "bgm_home",
        [201] = "bgm_level",
        [206] = "sfx_match",
    };

    private static AudioScope Scope(params (string, float)[] clips) => new(Consts, null, clips);

    /// <summary>
    /// Mode 0 adds a second player beside the first, so two play and onPlay runs once. Mode 1 ends
    /// with one player but still runs onPlay, so the sound was started anew. Mode 2 leaves the
    /// running player alone and does not call the second onPlay.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 1)]
    [InlineData(1, 1, 1)]
    [InlineData(2, 1, 0)]
    public void TheOverrideModeDecidesWhatASecondPlayOfAPlayingSoundDoes(int mode, int playingAfter, int secondOnPlays)
    {
        using var s = Scope(("tick", 1f));
        AudioManager.PlaySound("tick", overrideType: mode);
        // The first sound must be playing before the second request, or the mode would have
        // nothing to decide about.
        Assert.True(s.StepUntil(() => s.PlayingCount("tick") == 1));

        var onPlays = 0;
        AudioManager.PlaySound("tick", overrideType: mode, onPlay: _ => onPlays++);
        s.Step();

        Assert.Equal(playingAfter, s.PlayingCount("tick"));
        Assert.Equal(secondOnPlays, onPlays);
    }

    [Fact]
    public void KeepMode_ResumesAPausedSound_WithoutANewPlayer()
    {
        using var s = Scope(("tick", 1f));
        AudioManager.PlaySound("tick");
        Assert.True(s.StepUntil(() => AudioManager.IsPlaying("tick")));
        AudioManager.Pause("tick");
        Assert.True(AudioManager.IsPaused("tick"));

        var onPlays = 0;
        // No frame is stepped between this call and the assertions, so the resume has to happen
        // inside the call.
        AudioManager.PlaySound("tick", overrideType: 2, onPlay: _ => onPlays++);

        Assert.True(AudioManager.IsPlaying("tick"));
        Assert.Equal(0, onPlays);
        Assert.Single(s.Live);
    }

    [Fact]
    public void TheSameEffectTwiceInOneFrame_PlaysTwice_FromOneCachedClip()
    {
        using var s = Scope(("sfx_match", 0.5f));
        // Both requests are made before a frame has run, so both wait for the same clip, which
        // then serves two players from one cache entry.
        Audios.Play(206);
        Audios.Play(206);
        Assert.True(s.StepUntil(() => s.PlayingCount("sfx_match") == 2));
        Assert.Single(s.Manager.cachedClips);
        Assert.Equal(2, s.Sound.Plays.Count);
    }

    [Fact]
    public void AStopBeforeTheClipArrives_CancelsThePlay()
    {
        using var s = Scope(("tick", 0.5f));
        var onPlays = 0;
        AudioManager.PlaySound("tick", onPlay: _ => onPlays++);
        // The name counts as loading straight after the request, which is what gives Stop
        // something to cancel.
        Assert.True(AudioManager.IsInPlayListOrLoading("tick"));
        AudioManager.Stop("tick");
        // Ten frames leave time for the clip to load, so a play that was not cancelled would show
        // up in Plays.
        s.Step(10);

        Assert.Empty(s.Sound.Plays);
        Assert.Equal(0, onPlays);
        Assert.False(AudioManager.IsInPlayListOrLoading("tick"));
    }

    [Fact]
    public void Music_KeepsOnePlayerPerTune_AndANewTuneReplacesTheOldOnlyWhenItArrives()
    {
        using var s = Scope(("bgm_home", 10f), ("bgm_level", 10f));
        Audios.Play(200);
        Audios.Play(200);
        Assert.True(s.StepUntil(() => AudioManager.IsPlaying("bgm_home")));
        // The second request was made while the first was still loading; two more frames give a
        // wrongly created second player the chance to appear.
        s.Step(2);
        Assert.Single(s.Live);
        Assert.True(s.Live[0].loop);

        Audios.Play(200);
        Audios.PlayBGM();
        // Outside the start scene and without a level record, the level tune is asked for; home plays until it arrives.
        Assert.True(AudioManager.IsPlaying("bgm_home"));
        Assert.True(s.StepUntil(() => AudioManager.IsPlaying("bgm_level")));
        Assert.False(AudioManager.IsPlaying("bgm_home"));
        // Plays lists starts in order. Three requests for constant 200 left one bgm_home entry, so
        // asking again for the running tune does not restart it.
        Assert.Equal(new[] { "bgm_home", "bgm_level" }, s.Sound.Plays);
    }

    [Fact]
    public void ChannelsPauseResumeAndStopApart()
    {
        using var s = Scope(("bgm_home", 10f), ("tick", 5f));
        AudioManager.PlayMusic("bgm_home", loop: true);
        AudioManager.PlaySound("tick");
        Assert.True(s.StepUntil(() => s.Live.Count == 2));

        // Given a type, PauseAll and StopAll touch that channel alone; without one, PauseAll and
        // ResumAll reach music and effects alike. The tuples compare both channels at once, so a
        // leak into the other one fails too.
        AudioManager.PauseAll(AudioTypes.Sound);
        Assert.Equal((true, true), (AudioManager.IsPlaying("bgm_home"), AudioManager.IsPaused("tick")));
        AudioManager.PauseAll();
        Assert.True(AudioManager.IsPaused("bgm_home"));
        AudioManager.ResumAll();
        Assert.Equal((true, true), (AudioManager.IsPlaying("bgm_home"), AudioManager.IsPlaying("tick")));
        AudioManager.StopAll(AudioTypes.Music);
        Assert.Equal((false, true), (AudioManager.IsPlaying("bgm_home"), AudioManager.IsPlaying("tick")));
    }

    [Fact]
    public void AFinishedPlayerGoesBackToThePool_AndComesBackWithANewId()
    {
        using var s = Scope(("tick", 0.05f));
        AudioHolder? first = null;
        AudioManager.PlaySound("tick", onPlay: h => first = h);
        Assert.True(s.StepUntil(() => first != null));
        var firstId = first!.id;
        // Nothing stops this sound: the 0.05 second clip runs out, and the idle count shows that
        // the holder was handed back.
        Assert.True(s.StepUntil(() => s.Manager.idleCount == 1));
        Assert.Equal("Pool", first.Node.Parent!.Name);
        Assert.False(first.Enabled);
        Assert.Null(first.source!.Clip);

        AudioHolder? second = null;
        // The clip is cached by now, so onPlay runs inside the call and second is already set on
        // the next line.
        AudioManager.PlaySound("tick", onPlay: h => second = h);
        Assert.Same(first, second);
        // The object is reused, so the larger id is what tells this play from the finished one.
        Assert.True(second!.id > firstId);
        Assert.Equal("Playing", second.Node.Parent!.Name);
    }

    [Fact]
    public void TheFiftiethClipEvictsTheOldest_WhichStillPlaysAndIsFreedOnlyWhenItStops()
    {
        // c00 gets 30 seconds and is looped below, so it is still playing after the other 49 short
        // clips have come and gone.
        var clips = Enumerable.Range(0, 50).Select(i => ($"c{i:00}", i == 0 ? 30f : 0.05f)).ToArray();
        using var s = Scope(clips);
        AudioManager.PlaySound("c00", loop: true);
        Assert.True(s.StepUntil(() => AudioManager.IsPlaying("c00")));
        // Taken while c00 is the single cached clip; after the loop it can no longer be found in
        // the list.
        var oldest = s.Manager.cachedClips[0];
        for (var i = 1; i < 50; i++) AudioManager.PlaySound($"c{i:00}");
        Assert.True(s.StepUntil(() => s.Sound.Plays.Count == 50));

        // Fifty clips were loaded but 49 stay: the arrival of the fiftieth pushes out c00, the
        // first one cached.
        Assert.Equal(49, s.Manager.cachedClips.Count);
        Assert.DoesNotContain(oldest, s.Manager.cachedClips);
        // Disposed means the cache has let go of the clip; freed means its data is gone. The gap
        // between the two lets a playing sound outlive its eviction.
        Assert.True(oldest.IsDisposed);
        Assert.False(oldest.IsFreed);
        Assert.True(AudioManager.IsPlaying("c00"));
        Assert.DoesNotContain("c00", s.Sound.Of("unload"));

        AudioManager.Stop("c00");
        // The release follows the stop within two frames, and only then is the bundle unload
        // recorded.
        s.Step(2);
        Assert.True(oldest.IsFreed);
        Assert.Contains("c00", s.Sound.Of("unload"));

        // Evicted, so the next request loads its bundle again.
        AudioManager.PlaySound("c00");
        Assert.True(s.StepUntil(() => AudioManager.IsPlaying("c00")));
        Assert.Equal(2, s.Sound.Of("load").Count(n => n == "c00"));
    }

    [Fact]
    public void ANameInAnotherCase_PlaysButNeverHitsTheCache()
    {
        using var s = Scope(("sfx_tick", 0.05f));
        AudioManager.PlaySound("SFX_Tick");
        Assert.True(s.StepUntil(() => s.Sound.Plays.Count == 1));
        AudioManager.PlaySound("SFX_Tick");
        Assert.True(s.StepUntil(() => s.Sound.Plays.Count == 2));
        // Two plays cost two loads: the bundle and clip are found despite the different case, but
        // the cache lookup is case-sensitive.
        Assert.Equal(2, s.Sound.Of("load").Count);
    }

    [Fact]
    public void MissingClipsAndMissingNamesAreReported()
    {
        using var s = Scope(("tick", 0.05f));
        var answers = new List<AudioHolder?>();
        // The callback runs even when loading fails, with null instead of a holder, so callers
        // have to expect null.
        AudioManager.PlaySound("nothing", onPlay: answers.Add);
        Audios.Play(212);
        Assert.True(s.StepUntil(() => answers.Count == 1));

        Assert.Null(answers[0]);
        Assert.Contains(s.Assets.Errors, e => e.Contains("AudioManager._PlayAudio: Load Audio Clip [nothing] failed.", StringComparison.Ordinal));
        Assert.Contains(s.Assets.Errors, e => e.Contains("Play audio <color=#ffffff>[212]</color> failed, audio config is empty.", StringComparison.Ordinal));
    }

    [Fact]
    public void MutingSilencesEverything_AndIsStillOnAfterARestart()
    {
        var prefs = Path.Combine(Path.GetTempPath(), $"moxaro-mute-{Guid.NewGuid():N}.json");
        try
        {
            using (var s = new AudioScope(Consts, prefs))
            {
                Assert.False(AudioManager.muted);
                // Muting works through the master volume, so both the engine's value and the
                // backend's must drop to 0.
                AudioManager.muted = true;
                Assert.Equal(0f, AudioSystem.MasterVolume);
                Assert.Equal(0f, s.Sound.MasterVolume);
                // The switch has to reach the file before this scope ends, since the second scope
                // opens the same file to read it.
                Assert.True(Prefs.Flush());
            }

            // A new process: full volume until the stored switch is read back from the file.
            AudioSystem.MasterVolume = 1f;
            using (var s = new AudioScope(Consts, prefs))
            {
                Assert.True(AudioManager.muted);
                Assert.Equal(0f, s.Sound.MasterVolume);
                Assert.Equal("True", Prefs.GetString(SaveManager.cacheAudio));
                AudioManager.muted = false;
            }
        }
        finally
        {
            // The volume is static and outlives the scopes, so it is put back even when an
            // assertion above fails.
            AudioSystem.MasterVolume = 1f;
            File.Delete(prefs);
        }
    }
}
