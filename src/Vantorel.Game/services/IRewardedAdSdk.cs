namespace Vantorel.Game;

/// <summary>The platform's rewarded-video ad service: makes ads for an ad unit id.</summary>
public interface IRewardedAdSdk
{
    /// <summary>Starts the service for the application's id at the ad network.</summary>
    void Initialize(string stAppID);

    IRewardedAd CreateRewardedAd(string stAdUnitID);
}
