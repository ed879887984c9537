namespace Gemfall.Platform;

/// <summary>
/// An advertising service: interstitial and rewarded adverts by unit id. Events of an advert
/// (failed to load, reward earned, closed) arrive on a worker thread, never on the game thread.
/// </summary>
public interface IAdvertisingClient
{
    IInterstitialAd CreateInterstitial(string unitId);

    IRewardedAd CreateRewarded(string unitId);
}

/// <summary>What an advert request carries: the devices that must be served test adverts.</summary>
public sealed record AdRequest(IReadOnlyList<string> TestDevices);

/// <summary>One advert. It loads once; once shown it is used up and no longer reports itself loaded.</summary>
public interface IAdvert
{
    string UnitId { get; }

    /// <summary>Finished loading and not yet shown.</summary>
    bool IsLoaded();

    void LoadAd(AdRequest request);

    /// <summary>Shows the advert if it is loaded; otherwise does nothing.</summary>
    void Show();

    event EventHandler<AdFailedEventArgs>? FailedToLoad;

    event EventHandler? Closed;
}

public interface IInterstitialAd : IAdvert
{
}

public interface IRewardedAd : IAdvert
{
    /// <summary>The player watched to the end.</summary>
    event EventHandler<AdRewardEventArgs>? UserEarnedReward;
}

public sealed class AdFailedEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>The reward the service names; the game pays its own amount and does not read this.</summary>
public sealed class AdRewardEventArgs(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}
