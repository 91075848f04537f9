namespace Vantorel.Game;

/// <summary>
/// One rewarded video ad of the platform's ad service, as the game uses it. Its events may be raised on a thread
/// of the service, never assume the game loop.
/// </summary>
public interface IRewardedAd
{
    event Action<IRewardedAd>? OnAdLoaded;
    event Action<IRewardedAd, string>? OnAdFailedToLoad;
    event Action<IRewardedAd>? OnAdOpening;
    event Action<IRewardedAd, string>? OnAdFailedToShow;
    event Action<IRewardedAd>? OnUserEarnedReward;
    event Action<IRewardedAd>? OnAdClosed;

    /// <summary>Starts loading with a default request; the outcome comes as loaded or failed to load.</summary>
    void LoadAd();

    bool IsLoaded();

    /// <summary>Shows a loaded ad (call on the game loop); one that is not loaded reports failed to show.</summary>
    void Show();
}
