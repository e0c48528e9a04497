namespace Moxaro.Engine.Outside;

/// <summary>Reports the links through which the application was opened.</summary>
public interface IDeepLinkSource
{
    /// <summary>Raised for each opened link, on the thread that reports it.</summary>
    event Action<DeepLinkReport>? LinkActivated;
}
