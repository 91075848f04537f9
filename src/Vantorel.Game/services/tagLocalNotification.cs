namespace Vantorel.Game;

/// <summary>A local notification: what it says, its icons and its channel. The id is the service's, once it was shown.</summary>
public sealed record tagLocalNotification(string Title, string Text, string SmallIcon, string LargeIcon, string Channel, string Id = "");
