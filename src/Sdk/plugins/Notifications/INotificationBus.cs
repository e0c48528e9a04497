namespace Nubrix;

/// <summary>A desktop notification display: shows one notification and closes it again.</summary>
public interface INotificationBus
{
    /// <summary>Shows a notification and returns the display's id of it; null when no display is reachable.</summary>
    Task<uint?> NotifyAsync(string appName, string title, string body);

    /// <summary>Closes a shown notification.</summary>
    Task CloseAsync(uint shownId);
}
