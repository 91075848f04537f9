using Vantorel.Platform;
using Vantorel.Platform.Hosting;

namespace Vantorel.Game;

/// <summary>
/// Leaving the lobby for the background (the window minimised) while the timed boxes are still closed schedules a
/// notification for the moment the first of them opens; coming back drops it.
/// </summary>
public sealed class ABoxReadyNotifier : Component
{
    private AppLifecycle? m_kLifecycle;

    protected override void Start()
    {
        m_kLifecycle = AppLifecycle.Of(Engine.Current);
        m_kLifecycle.PauseChanged += OnPauseChanged;
    }

    protected override void OnDestroy()
    {
        if (m_kLifecycle != null) m_kLifecycle.PauseChanged -= OnPauseChanged;
    }

    public void OnPauseChanged(bool bPause)
    {
        var kNotification = ALocalNotification.I;
        if (kNotification == null) return;
        if (!bPause)
        {
            kNotification.CancelAll();
            return;
        }
        if (!AppMain.IsLobbyScene() || !AUserData.HasInstance) return;
        var lWait = SecondsToNextBox(AUserData.I.m_biBoxOpenSecs, AppMain.GetCurrentServerSec());
        if (lWait <= 0) return;
        kNotification.SendSimpleNotification((int)(lWait / 60), (int)(lWait % 60));
    }

    /// <summary>
    /// Seconds until the first of the daily (8 hours) and special (2 hours) boxes opens; 0 when one is open already
    /// (there is nothing to call the player back for) or no box timer is known.
    /// </summary>
    public static long SecondsToNextBox(long[] biOpenSecs, long lNowSec)
    {
        var lBest = long.MaxValue;
        foreach (var (iSlot, iWait) in ms_kTimedBoxes)
        {
            if (iSlot >= biOpenSecs.Length) continue;
            var lLeft = biOpenSecs[iSlot] + iWait - lNowSec;
            if (lLeft <= 0) return 0;
            lBest = Math.Min(lBest, lLeft);
        }
        return lBest == long.MaxValue ? 0 : lBest;
    }

    private static readonly (int Slot, int WaitSec)[] ms_kTimedBoxes = [(1, ARewardBox.m_i8Hours), (2, ARewardBox.m_i2Hours)];
}
