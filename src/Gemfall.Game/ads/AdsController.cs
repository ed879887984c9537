using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The advert controller of the run. Exists only once the terms of use were accepted, so every
/// caller must cope with <see cref="instance"/> being null and skip its advert step.
/// </summary>
public sealed class AdsController : Behaviour
{
    private static Handle<AdsController> registered;

    /// <summary>The registered controller, or null while there is none.</summary>
    public static AdsController? instance => registered.Value;

    /// <summary>Interstitial loads asked for since this controller was created.</summary>
    public int interstitialRequests;

    /// <summary>Crystals granted per watched rewarded advert.</summary>
    public int reward = 10;

    /// <summary>Set when a reward was granted; the shop reads and clears it.</summary>
    public bool earnedReward;

    /// <summary>No advert service yet: nothing is ever loaded, so nothing is shown.</summary>
    public bool showRewardedAds() => false;

    public bool RewardedAdReady() => false;

    public void loadInterstitial()
    {
        interstitialRequests++;
    }

    /// <summary>Times an interstitial was asked to show; it shows only once loaded and paced.</summary>
    public int interstitialShowRequests;

    public void showInterstitial()
    {
        interstitialShowRequests++;
    }

    protected override void OnAdded()
    {
        if (!registered.HasValue)
        {
            registered = this;
        }
    }

    protected override void OnDestroyed()
    {
        if (registered.Value == this)
        {
            registered = Handle<AdsController>.None;
        }
    }

    /// <summary>Forgets the registered controller; a test that builds a new world starts with none.</summary>
    internal static void ResetInstance() => registered = Handle<AdsController>.None;
}
