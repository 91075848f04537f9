using Vantorel.Platform;

namespace Vantorel.Game;

/// <summary>Holds the push service's application ids of the two mobile platforms; the desktop registers nothing.</summary>
public sealed class APushService : Component
{
    public static string ms_stAndroidAppID = "vantorel-android";
    public static string ms_stIOSAppID = "vantorel-ios";

    private static APushService? ms_kInstance;

    public static APushService? I => ms_kInstance;

    protected override void Start()
    {
        if (ms_kInstance == null || ms_kInstance.IsDestroyed) ms_kInstance = this;
    }

    protected override void OnDestroy()
    {
        if (ms_kInstance == this) ms_kInstance = null;
    }
}
