using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// Interstitials between scenes, at most one per <see cref="interstitialTime"/> seconds of
/// running game time, and the rewarded advert the shop offers for crystals. Exists only once
/// the terms of use were accepted, so every caller must cope with <see cref="instance"/> being
/// null and skip its advert step.
/// </summary>
public sealed class AdsController : Behaviour
{
    private static readonly RunInstance<AdsController> Registry = new();

    /// <summary>Crystals granted per watched rewarded advert.</summary>
    public int reward = 10;

    /// <summary>Set when a reward was granted; the shop reads and clears it.</summary>
    public bool earnedReward;

    /// <summary>Interstitial loads asked for since this controller was created.</summary>
    public int interstitialRequests;

    private string adUnitIdInterstitial = "";
    private string adUnitRewarded = "";
    private IInterstitialAd? interstitial;
    private IRewardedAd? rewardedAd;
    private bool interstitialOn = true;
    private readonly float interstitialTime = 300f;
    private float interstitialTimeout;
    private IAdvertisingClient? client;

    /// <summary>
    /// The registered controller. While none is registered, the loaded scene is searched for
    /// one, which is then registered and kept across scene loads; null before consent.
    /// </summary>
    public static AdsController? instance => Registry.Value;

    internal bool InterstitialOn => interstitialOn;

    internal float InterstitialTimeout => interstitialTimeout;

    public override void Start()
    {
        var settings = GameSettings.Current;
        adUnitIdInterstitial = settings.InterstitialUnitId;
        adUnitRewarded = settings.RewardedUnitId;
        loadInterstitial();
        loadRewardedAds();
    }

    // Fixed steps, so the pause counts running game time; it does not run while one may be shown.
    public override void FixedUpdate()
    {
        if (interstitialOn)
        {
            return;
        }
        interstitialTimeout += Time.DeltaTime;
        if (interstitialTimeout > interstitialTime)
        {
            interstitialTimeout = 0f;
            interstitialOn = true;
        }
    }

    /// <summary>Requests a new interstitial in place of the last one.</summary>
    public void loadInterstitial()
    {
        interstitialRequests++;
        if (Client() is not { } ads)
        {
            return;
        }
        interstitial = ads.CreateInterstitial(adUnitIdInterstitial);
        interstitial.FailedToLoad += HandleFailedToLoad;
        interstitial.LoadAd(Request());
    }

    /// <summary>Shows the interstitial when one has loaded and the pause allows it; otherwise nothing.</summary>
    public void showInterstitial()
    {
        interstitialShowRequests++;
        if (interstitial is null || !interstitial.IsLoaded() || !interstitialOn)
        {
            return;
        }
        interstitial.Show();
        interstitialOn = false;
    }

    /// <summary>Requests a new rewarded advert in place of the last one.</summary>
    public void loadRewardedAds()
    {
        if (Client() is not { } ads)
        {
            return;
        }
        rewardedAd = ads.CreateRewarded(adUnitRewarded);
        rewardedAd.UserEarnedReward += HandleUserEarnedReward;
        rewardedAd.Closed += HandleRewardedAdClosed;
        rewardedAd.FailedToLoad += HandleFailedToLoad;
        rewardedAd.LoadAd(Request());
    }

    /// <summary>Shows the rewarded advert if it has loaded; true if it was shown.</summary>
    public bool showRewardedAds()
    {
        if (!RewardedAdReady())
        {
            return false;
        }
        rewardedAd!.Show();
        return true;
    }

    public bool RewardedAdReady() => rewardedAd?.IsLoaded() ?? false;

    /// <summary>
    /// Called by the service off the game thread, while the frame loop may be spending crystals
    /// and writing the store: the grant is posted to the game thread instead of made here.
    /// </summary>
    public void HandleUserEarnedReward(object? sender, AdRewardEventArgs args)
    {
        _ = sender;
        _ = args;
        Engine.Post(GrantReward);
    }

    /// <summary>Called by the service off the game thread; the next offer gets a fresh advert.</summary>
    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        _ = sender;
        _ = args;
        Engine.Post(loadRewardedAds);
    }

    /// <summary>Forgets the registered controller; a test that builds a new world starts with none.</summary>
    internal static void ResetInstance()
    {
        Registry.Clear();
    }

    /// <summary>Times an interstitial was asked to show; it shows only once loaded and paced.</summary>
    public int interstitialShowRequests;

    protected override void OnAdded()
    {
        if (!Registry.Claim(this))
        {
            return;
        }
    }

    protected override void OnDestroyed()
    {
        Registry.Release(this);
    }

    private void GrantReward()
    {
        if (GameManager.instance is not { } gm)
        {
            Log.Error("A watched advert's reward found no stock to pay into.");
            return;
        }
        gm.addCrystal(reward);
        earnedReward = true;
    }

    private void HandleFailedToLoad(object? sender, AdFailedEventArgs args)
    {
        var unit = (sender as IAdvert)?.UnitId ?? "?";
        Engine.Post(() => Log.Info($"The advert {unit} did not load ({args.Message}); it is not asked for again until its next turn."));
    }

    private IAdvertisingClient? Client()
    {
        client ??= Engine.Advertising ?? AdServices.Install(Engine).Advertising;
        return client;
    }

    private static AdRequest Request() => new(GameSettings.Current.TestDevices);
}
