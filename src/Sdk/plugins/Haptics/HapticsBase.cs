namespace Nubrix;

/// <summary>A platform's vibration handler: initialisation, release, timed vibrations and vibration kinds.</summary>
public class HapticsBase
{
    /// <summary>Whether the handler is initialised.</summary>
    protected bool init;

    /// <summary>Whether the handler is initialised.</summary>
    public bool IsInitialized => init;

    /// <summary>Initialises the handler; false when it already was.</summary>
    public virtual bool Init()
    {
        if (init) return false;
        init = true;
        return true;
    }

    /// <summary>Returns the handler to the uninitialised state; false when it was not initialised.</summary>
    public virtual bool Release()
    {
        if (!init) return false;
        init = false;
        return true;
    }

    /// <summary>The engine's default device vibration, of which a desktop has none; the duration is not used.</summary>
    public virtual void Vibrate(long milliseconds) { }

    /// <summary>Plays one vibration of that kind; nothing here.</summary>
    public virtual void Haptics(HapticTypes type) { }
}
