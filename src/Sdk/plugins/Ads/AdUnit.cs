using Nubrix.PluginStructs;

/// <summary>An ad unit with its progress; a shape with no behaviour.</summary>
public class AdUnit
{
    /// <summary>How far a unit has got.</summary>
    public enum AdUnitProgress
    {
        /// <summary>Created.</summary>
        Inited = 0,
        /// <summary>Loading.</summary>
        Loading = 1,
        /// <summary>Loaded.</summary>
        Loaded = 2,
        /// <summary>Being watched.</summary>
        Watching = 3,
        /// <summary>Watched.</summary>
        Watched = 4,
    }

    /// <summary>The unit's progress.</summary>
    public AdUnitProgress m_Progress;

    /// <summary>The unit's definition.</summary>
    public AdsUnitDefine m_AdsUnitDefine = new();

    /// <summary>Whether it was disposed.</summary>
    public bool disposed;

    /// <summary>Does nothing.</summary>
    public virtual void Cache() { }

    /// <summary>Does nothing.</summary>
    public virtual void Play() { }

    /// <summary>Always false.</summary>
    public virtual bool IsReady() => false;

    /// <summary>Does nothing.</summary>
    public virtual void Dispose() { }

    /// <summary>Always "".</summary>
    public virtual string GetPlacement() => string.Empty;
}
