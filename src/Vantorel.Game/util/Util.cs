using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Tweening;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>Small time, search and tween helpers that several screens share.</summary>
public static class Util
{
    /// <summary>1 January 2020, 00:00: the epoch of the game's short second counts.</summary>
    public static readonly DateTime ms_kTime2020 = new(2020, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>The device's local clock; tests set their own.</summary>
    public static Func<DateTime> ms_fpNow = static () => DateTime.Now;

    private const long TICKS_PER_SEC = TimeSpan.TicksPerSecond;

    public static int GetDayOfYear() => ms_fpNow().DayOfYear;

    /// <summary>Seconds since 2020-01-01 on the local clock.</summary>
    public static int GetShortNowSec() => TicksToSec(ms_fpNow().Ticks);

    public static int TicksToSec(long lTicks) => (int)((lTicks - ms_kTime2020.Ticks) / TICKS_PER_SEC);

    public static long SecToTicks(int iSec) => ms_kTime2020.Ticks + iSec * TICKS_PER_SEC;

    /// <summary>The first object named exactly <paramref name="withName"/> among the object and all its descendants, inactive ones included, depth first.</summary>
    public static GameObject? FindChildObject(GameObject? kObject, string withName) => kObject?.FindChild(withName);

    public static GameObject? FindChildObject(Transform? kTransform, string withName) => kTransform?.GameObject.FindChild(withName);

    public static GameObject? FindChildObject(Component? kComponent, string withName) => kComponent?.GameObject.FindChild(withName);

    /// <summary>
    /// A number from <paramref name="from"/> to <paramref name="to"/> over <paramref name="time"/> seconds, bound to
    /// <paramref name="transform"/>; its owner steps it and sets its update and completion actions. A time of 0 or
    /// less steps it once now.
    /// </summary>
    public static Tween TweenValue(Transform transform, float from, float to, float time)
    {
        var kTween = Tween.Value(from, to, time, null, transform).SetOwnerStepped();
        if (time <= 0) kTween.Step(0);
        return kTween;
    }

    /// <summary>Moves a UI rectangle's local position to <paramref name="to"/> over <paramref name="time"/> seconds; its owner steps it.</summary>
    public static Tween TweenMove(Transform rect, Vector3 to, float time) =>
        Tween.MoveLocal(rect, to, time).SetOwner(rect).SetOwnerStepped();

    /// <summary>The same for a <see cref="RectTransform"/>: its local position moves, and its anchored position follows.</summary>
    public static Tween TweenMove(RectTransform rect, Vector3 to, float time) => TweenMove(rect.Transform, to, time);
}
