namespace Moxaro.Game.Foundation;

/// <summary>The screens' way to sound: numeric sound ids turned into clip names through the configuration's constants, and the music of the current scene.</summary>
public static class Audios
{
    /// <summary>Home-screen music.</summary>
    public const int HomeMusic = 200;

    /// <summary>Level music when the level names none.</summary>
    public const int LevelMusic = 201;

    private static readonly Dictionary<int, string> m_audioNames = new();
    private static bool m_listening;

    /// <summary>The clip name of a sound id, from the constant of that id; cached, also when empty.</summary>
    public static string GetAudio(int id)
    {
        Listen();
        if (m_audioNames.TryGetValue(id, out var name)) return name;
        name = GameConfigManager.GetConst(id);
        m_audioNames[id] = name;
        return name;
    }

    /// <summary>Plays the sound of an id: the two music ids loop on the music channel keeping a playing tune, every other id plays once on the sound channel with the given override mode.</summary>
    public static void Play(int id, int overrideType = 0)
    {
        var name = GetAudio(id);
        if (string.IsNullOrWhiteSpace(name))
        {
            Logger.Error("Play audio <color=#ffffff>[{0}]</color> failed, audio config is empty.", id);
            return;
        }
        if (id == HomeMusic || id == LevelMusic) AudioManager.PlayAudio(name, AudioTypes.Music, loop: true, overrideType: 2);
        else AudioManager.PlayAudio(name, AudioTypes.Sound, loop: false, overrideType: overrideType);
    }

    /// <summary>Starts the music of the current scene: the home tune on the start scene, in a level its own tune or else the level tune.</summary>
    public static void PlayBGM()
    {
        if (GameManager.isStartScene)
        {
            Play(HomeMusic);
            return;
        }
        var bgm = GameManager.cachedConfig?.bgm;
        if (!string.IsNullOrWhiteSpace(bgm)) AudioManager.PlayAudio(bgm, AudioTypes.Music, loop: true, overrideType: 2);
        else Play(LevelMusic);
    }

    // A reloaded configuration may name other clips; the names cached from the old one would outlive it.
    private static void Listen()
    {
        if (m_listening) return;
        m_listening = true;
        ConfigProxy.onConfigReload -= ForgetNames;
        ConfigProxy.onConfigReload += ForgetNames;
    }

    private static void ForgetNames() => m_audioNames.Clear();

    /// <summary>Forgets the cached names; for tests.</summary>
    internal static void ResetForTests()
    {
        m_audioNames.Clear();
        m_listening = false;
    }
}
