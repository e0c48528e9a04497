namespace Nubrix;

/// <summary>The device's local-notification service: schedules a notification after a delay and clears every one of the application.</summary>
public interface ILocalNotificationService
{
    /// <summary>Schedules one notification; the delay is in milliseconds.</summary>
    void Send(LocalNotification notification);

    /// <summary>Cancels every pending notification of the application and closes the shown ones.</summary>
    void ClearAll();
}
