/*
 * Builds a small audio world for one test and tears it down afterwards. The constructor resets
 * static state, packs generated WAV clips into bundles, feeds a JSON configuration to
 * GameConfigManager, and only then starts the assets and adds the AudioManager node. Tests step
 * frames through it and read the live players and the backend's records.
 */
using Moxaro.Game.Tests.Foundation;
using System.Text;
using Moxaro.Engine.Audio;
using Moxaro.Engine.Scene;
using Moxaro.Engine.Storage;
using Moxaro.Game.Foundation;
using Moxaro.Game.Tests.Assets;

namespace Moxaro.Game.Tests.Audio;

/// <summary>Sound bundles "audio_" + name of the given lengths, constants 200 to 217 naming them, the loader and the audio manager on a recording backend.</summary>
internal sealed class AudioScope : IDisposable
{
    public AudioScope(IReadOnlyDictionary<int, string>? consts = null, string? prefsFile = null, params (string Name, float Seconds)[] clips)
    {
        GameStatics.ResetAll();
        Assets = new AssetFixture();
        foreach (var (name, seconds) in clips) Assets.Bundle(AudioManager.GetAssetBundleName(name), w => w.AddSound(name, Wav(seconds)));
        // The manifest lists the bundles just made, and both must exist before Assets.Start below.
        Assets.Manifest(clips.Select(c => AudioManager.GetAssetBundleName(c.Name)).ToArray());
        if (prefsFile != null) Prefs.Open(prefsFile);
        // The music choice reads the level controller, which earlier tests may have left in a level.
        Moxaro.Game.Play.GameManager.ResetForTests();
        GameConfigManager.ResetForTests();
        var json = new StringBuilder("{\"consts\":[");
        // Id 200 with bgm_home becomes {"id":200,"value":"bgm_home"}. Values are inserted
        // unescaped, so names must not contain quotes or backslashes.
        json.AppendJoin(",", (consts ?? new Dictionary<int, string>()).Select(c => $"{{\"id\":{c.Key},\"value\":\"{c.Value}\"}}"));
        json.Append("]}");
        Assert.True(GameConfigManager.Initialize(json.ToString()));
        Audios.ResetForTests();
        Assets.Start();
        Manager = new Node("Audio").AddComponent<AudioManager>();
    }

    public AssetFixture Assets { get; }

    public AudioManager Manager { get; }

    public RecordingAudioBackend Sound => Assets.Sound;

    public IReadOnlyList<AudioHolder> Live => Manager.playList;

    public int PlayingCount(string name) => Live.Count(h => h.name == name && h.isPlaying);

    public void Step(int frames = 1) => Assets.Step(frames);

    public bool StepUntil(Func<bool> condition, int maxFrames = 120) => Assets.StepUntil(condition, maxFrames);

    /// <summary>
    /// Silent samples, 44100 for each second: 0.5 seconds gives 22050. Max keeps one sample when
    /// the length is zero.
    /// </summary>
    public static byte[] Wav(float seconds) => WavFile.Write(new short[Math.Max(1, (int)(seconds * 44100))], 1, 44100);

    public void Dispose()
    {
        GameConfigManager.ResetForTests();
        Audios.ResetForTests();
        Assets.Dispose();
    }
}
