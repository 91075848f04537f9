namespace Vantorel.Game;

/// <summary>
/// Which ad service the game runs on. The desktop has no ad network, so it plays our own house ads; the local
/// setting "HOUSE_AD" (on unless set to 0) turns them off, and then no ad ever loads.
/// </summary>
public static class AAdPlatform
{
    public const string KEY_HOUSE_AD = "HOUSE_AD";

    private static IRewardedAdSdk? ms_kCurrent;

    public static IRewardedAdSdk Current
    {
        get => ms_kCurrent ??= new AHouseAdSdk();
        set => ms_kCurrent = value;
    }

    public static bool IsHouseAdOn() => Vantorel.Platform.Settings.Current.GetInt(KEY_HOUSE_AD, 1) > 0;

    public static void SetHouseAdOnOff(bool bOn)
    {
        Vantorel.Platform.Settings.Current.SetInt(KEY_HOUSE_AD, bOn ? 1 : 0);
        Vantorel.Platform.Settings.Current.Save();
    }
}
