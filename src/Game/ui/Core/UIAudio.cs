namespace Moxaro.Game.UI;

/// <summary>Plays a sound when its node is shown (every time, or only the first), and offers sound and music calls for template listeners.</summary>
public sealed class UIAudio : Component
{
    private bool m_played;

    /// <summary>The sound id played on show.</summary>
    public int m_audio;

    /// <summary>Play at every show, not only the first.</summary>
    public bool m_alwaysPlay = true;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (m_played && !m_alwaysPlay) return;
        m_played = true;
        Audios.Play(m_audio, 0);
    }

    /// <summary>Plays a sound by id.</summary>
    public void PlayAudio(int id) => Audios.Play(id, 0);

    /// <summary>Plays a clip on the sound channel; an empty name does nothing.</summary>
    public void PlaySound(string? name)
    {
        if (!string.IsNullOrEmpty(name)) AudioManager.PlaySound(name, false);
    }

    /// <summary>Plays a clip on the music channel; an empty name does nothing.</summary>
    public void PlayMusic(string? name)
    {
        if (!string.IsNullOrEmpty(name)) AudioManager.PlayMusic(name, false);
    }
}
