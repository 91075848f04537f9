namespace Vantorel.Game;

/// <summary>
/// The platform's local-notification service. Received notifications may be reported on a thread of the service.
/// </summary>
public interface ILocalNotificationService
{
    /// <summary>The notification that opened the application, if one did.</summary>
    tagLocalNotification? GetLastIntent();

    void RegisterChannel(tagNotificationChannel kChannel);

    /// <summary>A notification reached the device.</summary>
    event Action<tagLocalNotification>? NotificationReceived;

    /// <summary>Sends <paramref name="kNotification"/> on its channel at <paramref name="kFireTime"/> (local time).</summary>
    void SendNotification(tagLocalNotification kNotification, DateTime kFireTime);

    /// <summary>Drops every notification still waiting for its time.</summary>
    void CancelAll();
}
