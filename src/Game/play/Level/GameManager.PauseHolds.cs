namespace Moxaro.Game.Play;

public static partial class GameManager
{
    // Each dialog window holds at most one pause; the level runs again only when the last one is let go.
    private static readonly List<object> m_pauseHolds = new();

    /// <summary>The owners holding the level paused.</summary>
    public static int pauseHoldCount => m_pauseHolds.Count;

    /// <summary>Pauses the running level on behalf of <paramref name="owner"/>; nothing in the start scene, after the end or for an owner already holding.</summary>
    public static void HoldPause(object owner)
    {
        if (m_ended || m_startScene) return;
        if (!m_pauseHolds.Contains(owner)) m_pauseHolds.Add(owner);
        paused = true;
    }

    /// <summary>Lets go of <paramref name="owner"/>'s hold; the level resumes when no hold remains. Nothing for an owner without one.</summary>
    public static void ReleasePause(object owner)
    {
        if (!m_pauseHolds.Remove(owner)) return;
        if (m_pauseHolds.Count == 0) paused = false;
    }
}
