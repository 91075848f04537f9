namespace Vantorel.Game;

/// <summary>A channel local notifications are sent on.</summary>
public sealed record tagNotificationChannel(string Id, string Name, eNotificationImportance Importance, string Description);
