namespace Vantorel.Game;

/// <summary>
/// One house ad: loads after a moment (or fails when house ads are off), then plays once as a full-screen
/// sequence. Its events are raised on the house-ad thread.
/// </summary>
public sealed class AHouseAd : IRewardedAd
{
    private enum eState { eNEW, eLOADING, eLOADED, eSHOWING, eDONE }

    private readonly object m_kLock = new();
    private eState m_eState;
    private readonly int m_iLoadDelayMs;

    public AHouseAd(string stAdUnitID, int iLoadDelayMs)
    {
        AdUnitID = stAdUnitID;
        m_iLoadDelayMs = iLoadDelayMs;
    }

    public string AdUnitID { get; }

    public event Action<IRewardedAd>? OnAdLoaded;
    public event Action<IRewardedAd, string>? OnAdFailedToLoad;
    public event Action<IRewardedAd>? OnAdOpening;
    public event Action<IRewardedAd, string>? OnAdFailedToShow;
    public event Action<IRewardedAd>? OnUserEarnedReward;
    public event Action<IRewardedAd>? OnAdClosed;

    public void LoadAd()
    {
        lock (m_kLock)
        {
            if (m_eState != eState.eNEW) return;
            m_eState = eState.eLOADING;
        }
        if (!AAdPlatform.IsHouseAdOn())
        {
            lock (m_kLock) m_eState = eState.eDONE;
            AHouseAdThread.Post(() => OnAdFailedToLoad?.Invoke(this, "house ads are switched off"));
            return;
        }
        AHouseAdThread.PostAfter(m_iLoadDelayMs, () =>
        {
            lock (m_kLock)
            {
                if (m_eState != eState.eLOADING) return;
                m_eState = eState.eLOADED;
            }
            OnAdLoaded?.Invoke(this);
        });
    }

    /// <summary>A loaded ad stops being offered the moment the player switches house ads off.</summary>
    public bool IsLoaded()
    {
        lock (m_kLock)
            if (m_eState != eState.eLOADED) return false;
        return AAdPlatform.IsHouseAdOn();
    }

    public void Show()
    {
        lock (m_kLock)
        {
            if (m_eState != eState.eLOADED)
            {
                AHouseAdThread.Post(() => OnAdFailedToShow?.Invoke(this, "the ad is not loaded"));
                return;
            }
            m_eState = eState.eSHOWING;
        }
        if (AHouseAdPlayer.Play(this) == null)
        {
            lock (m_kLock) m_eState = eState.eDONE;
            AHouseAdThread.Post(() => OnAdFailedToShow?.Invoke(this, "no screen to show the ad on"));
            return;
        }
        AHouseAdThread.Post(() => OnAdOpening?.Invoke(this));
    }

    /// <summary>The player watched to the end.</summary>
    internal void ReportEarned() => AHouseAdThread.Post(() => OnUserEarnedReward?.Invoke(this));

    /// <summary>The sequence was closed, watched or not.</summary>
    internal void ReportClosed()
    {
        lock (m_kLock) m_eState = eState.eDONE;
        AHouseAdThread.Post(() => OnAdClosed?.Invoke(this));
    }
}
