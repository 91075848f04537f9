using Vantorel.Platform.Diagnostics;

namespace Vantorel.Game;

/// <summary>The desktop's ad service: our own house ads, played in the game's window.</summary>
public sealed class AHouseAdSdk : IRewardedAdSdk
{
    /// <summary>How long a house ad takes to load; a real network takes a moment too.</summary>
    public int LoadDelayMs { get; set; } = 800;

    public void Initialize(string stAppID) => Log.Info("house ads ready for " + stAppID);

    public IRewardedAd CreateRewardedAd(string stAdUnitID) => new AHouseAd(stAdUnitID, LoadDelayMs);
}
