using Nubrix.PluginStructs;

namespace Nubrix;

/// <summary>The event hub through which ad providers report; handlers are added and removed lock-free.</summary>
public sealed class AdsEventDispatcher
{
    private Action<AdsUnitDefine?, SDKError?>? m_loadFinish;
    private Action<AdsUnitDefine?, bool>? m_availability;
    private Action<AdsUnitDefine?>? m_impression;
    private Action<AdsUnitDefine?>? m_watched;
    private Action<AdsUnitDefine?, SDKError?>? m_playFinish;
    private Action<AdsUnitDefine?>? m_click;
    private Action<AdsUnitDefine?, SDKError?>? m_displayFailed;

    /// <summary>A unit loaded (error null) or failed to load.</summary>
    public event Action<AdsUnitDefine?, SDKError?>? onAdsLoadFinish { add => Add(ref m_loadFinish, value); remove => Remove(ref m_loadFinish, value); }

    /// <summary>A unit's availability changed.</summary>
    public event Action<AdsUnitDefine?, bool>? onAdsAvailabilityChanged { add => Add(ref m_availability, value); remove => Remove(ref m_availability, value); }

    /// <summary>A unit was shown.</summary>
    public event Action<AdsUnitDefine?>? onAdsImpression { add => Add(ref m_impression, value); remove => Remove(ref m_impression, value); }

    /// <summary>A rewarded unit closed after its reward.</summary>
    public event Action<AdsUnitDefine?>? onAdsWatched { add => Add(ref m_watched, value); remove => Remove(ref m_watched, value); }

    /// <summary>A unit closed.</summary>
    public event Action<AdsUnitDefine?, SDKError?>? onAdsPlayFinish { add => Add(ref m_playFinish, value); remove => Remove(ref m_playFinish, value); }

    /// <summary>A unit was clicked.</summary>
    public event Action<AdsUnitDefine?>? onAdsClick { add => Add(ref m_click, value); remove => Remove(ref m_click, value); }

    /// <summary>A unit that a provider had accepted to show failed to display.</summary>
    public event Action<AdsUnitDefine?, SDKError?>? onAdsDisplayFailed { add => Add(ref m_displayFailed, value); remove => Remove(ref m_displayFailed, value); }

    /// <summary>Raises the display-failure report.</summary>
    public void ProcessAdsDisplayFailed(AdsUnitDefine? unit, SDKError? error) => Volatile.Read(ref m_displayFailed)?.Invoke(unit, error);

    /// <summary>Raises the load report.</summary>
    public void ProcessAdsLoaded(AdsUnitDefine? unit, SDKError? error) => Volatile.Read(ref m_loadFinish)?.Invoke(unit, error);

    /// <summary>Raises the availability report.</summary>
    public void ProcessAdsAvailabilityChanged(AdsUnitDefine? unit, bool newState) => Volatile.Read(ref m_availability)?.Invoke(unit, newState);

    /// <summary>Raises the impression report.</summary>
    public void ProcessAdsImpression(AdsUnitDefine? unit) => Volatile.Read(ref m_impression)?.Invoke(unit);

    /// <summary>Raises the watched report.</summary>
    public void ProcessAdsWatched(AdsUnitDefine? unit) => Volatile.Read(ref m_watched)?.Invoke(unit);

    /// <summary>Raises the play-finish report.</summary>
    public void ProcessAdsPlayFinished(AdsUnitDefine? unit, SDKError? error) => Volatile.Read(ref m_playFinish)?.Invoke(unit, error);

    /// <summary>Raises the click report.</summary>
    public void ProcessAdsClick(AdsUnitDefine? unit) => Volatile.Read(ref m_click)?.Invoke(unit);

    private static void Add<T>(ref T? field, T? handler) where T : Delegate
    {
        T? seen, next;
        do
        {
            seen = Volatile.Read(ref field);
            next = (T?)Delegate.Combine(seen, handler);
        }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref field, next, seen), seen));
    }

    private static void Remove<T>(ref T? field, T? handler) where T : Delegate
    {
        T? seen, next;
        do
        {
            seen = Volatile.Read(ref field);
            next = (T?)Delegate.Remove(seen, handler);
        }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref field, next, seen), seen));
    }
}
