/*
 * Ranks a channel's importance, from low to high, for tagNotificationChannel to carry into
 * RegisterChannel.
 */
namespace Vantorel.Game;

public enum eNotificationImportance
{
    eLOW = 0,
    eDEFAULT = 1,
    eHIGH = 2,
}
