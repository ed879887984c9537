/*
 * Checks when an interstitial may appear between scenes and what it does to play. Each test builds
 * its own AdsFixture, moves game time by running the host's frames, and reads the outcome from
 * AdsController, the service's Shown count and the overlay. LoadSceneWithAds asks for the advert
 * first and loads the scene after, so an advert that shows lies over the new scene.
 * AdsController.instance and Temp are static and shared with other test classes; the "game-state"
 * collection keeps those from running in parallel.
 */
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Ads;

[Collection("game-state")]
public class AdPacingTests
{
    [Fact]
    public void ThePauseCountsFixedStepsOnlyAndOnlyAfterAShow()
    {
        var f = new AdsFixture();
        var ads = AdsController.instance!;
        f.Host.FrameTime = 8 * GameTime.FixedStep;
        // Nothing has been shown yet, so even a run of 400, longer than the whole pause, leaves
        // the timeout at 0.
        f.Host.RunFor(400f);
        Assert.Equal((true, 0f), (ads.InterstitialOn, ads.InterstitialTimeout));

        f.LoadSceneWithAds(1);
        Assert.False(ads.InterstitialOn);

        // Forty short frames make ten fixed steps: the pause grows by ten steps, not forty frames.
        var before = ads.InterstitialTimeout;
        f.Host.FrameTime = GameTime.FixedStep / 4f;
        f.Host.Step(40);
        // The timeout is a running float sum, so it is compared to three decimals only.
        Assert.Equal(10 * GameTime.FixedStep, ads.InterstitialTimeout - before, 3);

        f.Host.FrameTime = 8 * GameTime.FixedStep;
        // The steps taken since the show already count, so 298 more stops just short of the end of
        // the pause and 2 more passes it. The flag then comes back on and the timeout returns to
        // 0.
        f.Host.RunFor(298f);
        Assert.False(ads.InterstitialOn);
        f.Host.RunFor(2f);
        Assert.Equal((true, 0f), (ads.InterstitialOn, ads.InterstitialTimeout));
    }

    [Fact]
    public void AnAdvertClosedInALaterSceneLeavesThatScenesPlayAsItIs()
    {
        var f = new AdsFixture();
        f.Host.RunFor((float)LocalAdService.LoadDelay);
        f.LoadSceneWithAds(1);
        // Play is switched on by hand after the load, so that the next frame proves the open
        // advert switches it off.
        Temp.playing = true;
        f.Host.Step();
        Assert.False(Temp.playing);

        // The next scene keeps its play stopped, as a lesson card does; closing the advert over it must not start it.
        f.LoadSceneWithAds(0);
        Temp.playing = false;
        f.Host.RunFor((float)LocalAdService.InterstitialCloseAfter);
        // The overlay is looked up after the second load, which also proves that the advert
        // outlived the scene it opened over.
        var overlay = f.Overlay!;
        Assert.True(overlay.closeButton!.GameObject.ActiveSelf);
        f.Tap(overlay.closeButton.GameObject);
        Assert.Null(f.Overlay);
        Assert.False(Temp.playing);
    }

    [Fact]
    public void InterstitialsBetweenScenesKeepTheirPauseAndNeedAFreshRequest()
    {
        var f = new AdsFixture();
        var ads = AdsController.instance!;
        f.Host.RunFor((float)LocalAdService.LoadDelay);

        // The first load after start-up shows the interstitial; the advert stays over the new scene
        // and holds its play, as a level's clock must not run behind it.
        f.LoadSceneWithAds(1);
        Temp.playing = true;
        f.Host.Step();
        // One advert shown, scene 1 loaded beneath it, and play held although it was just switched
        // on.
        Assert.Equal((1, 1, false), (f.Service.Shown, f.Engine.Scenes.Current, Temp.playing));
        var overlay = f.Overlay!;
        Assert.False(overlay.closeButton!.GameObject.ActiveSelf);
        f.Host.RunFor((float)LocalAdService.InterstitialCloseAfter);
        Assert.True(overlay.closeButton.GameObject.ActiveSelf);
        f.Tap(overlay.closeButton.GameObject);
        Assert.Null(f.Overlay);
        Assert.True(Temp.playing);

        // Within the pause a freshly loaded interstitial waits.
        f.Host.RunFor(100f);
        // The request is made by hand; the advert is loaded when the next scene change comes, so
        // only the pause can hold it back.
        ads.loadInterstitial();
        f.Host.RunFor((float)LocalAdService.LoadDelay);
        f.LoadSceneWithAds(0);
        Assert.Equal(1, f.Service.Shown);

        // After the pause it shows, once.
        f.Host.RunFor(200f);
        f.LoadSceneWithAds(1);
        // The second load finds the advert already used, so two loads add one to the count: 1
        // becomes 2.
        f.LoadSceneWithAds(0);
        Assert.Equal(2, f.Service.Shown);

        // A shown interstitial is used up: after another pause nothing shows until one is requested and loaded.
        f.Engine.Destroy(f.Overlay!.canvas);
        f.Host.RunFor(301f);
        f.LoadSceneWithAds(1);
        ads.loadInterstitial();
        // The request was made just before, and LoadDelay has not passed, so there is still
        // nothing to show here.
        f.LoadSceneWithAds(0);
        Assert.Equal(2, f.Service.Shown);
        f.Host.RunFor((float)LocalAdService.LoadDelay);
        f.LoadSceneWithAds(1);
        Assert.Equal(3, f.Service.Shown);
        Assert.All(f.Service.Requests, r => Assert.Equal(GameSettings.Current.TestDevices, r.Request.TestDevices));
    }

    [Fact]
    public void AFailedLoadLeavesShowRequestsIgnoredWithoutARetry()
    {
        var f = new AdsFixture(fill: false);
        var ads = AdsController.instance!;
        f.Deliver();
        var shop = Screens.OpenShop(f.Engine);
        // Leaves time for a retry, which would appear as a further entry in Requests below.
        f.Host.RunFor(30f);

        f.LoadSceneWithAds(1);
        Assert.False(ads.showRewardedAds());
        f.Host.Step();

        Assert.False(ads.RewardedAdReady());
        Assert.Null(f.Overlay);
        Assert.Equal(0, f.Service.Shown);
        Assert.Equal([AdFormat.Interstitial, AdFormat.Rewarded], f.Service.Requests.Select(r => r.Format));
        Assert.False(shop.adsButton!.Interactable);
        Assert.True(f.Engine.Log.Contains("did not load", LogLevel.Info));
    }

    [Fact]
    public void BeforeConsentScenesLoadAndTheShopSellsWithoutAdverts()
    {
        var f = new AdsFixture(termsAccepted: false);
        Assert.Null(AdsController.instance);

        f.LoadSceneWithAds(1);
        Assert.Equal(1, f.Engine.Scenes.Current);

        f.Stock.addCrystal(Temp.HEARTS_PRICE - f.Stock.crystal);
        var shop = Screens.OpenShop(f.Engine);
        f.Host.Step();
        // The stock holds exactly HEARTS_PRICE. It can end at 0 because buyCrystal(1) adds nothing
        // without adverts and buyBuff(5) spends the lot.
        shop.buyCrystal(1);
        shop.buyBuff(5);
        f.Host.RunFor(10f);

        Assert.False(shop.adsButton!.Interactable);
        Assert.Equal(0, f.Stock.crystal);
        Assert.Empty(f.Service.Requests);
        Assert.Null(f.Overlay);
    }

    [Fact]
    public void ALaterCopyRemovesItselfAndTheFirstControllersOutliveSceneLoads()
    {
        var f = new AdsFixture();
        var ads = AdsController.instance!;
        var analytics = AnalyticsController.instance!;
        f.Engine.Instantiate(CommonObjects.AdsTemplate, default);

        f.LoadSceneWithAds(1);
        f.LoadSceneWithAds(0);
        f.Host.Step();

        var adsList = new List<AdsController>();
        var analyticsList = new List<AnalyticsController>();
        f.Engine.FindObjectsOfType(adsList);
        f.Engine.FindObjectsOfType(analyticsList);
        // Assert.Single returns the one element, so this checks both that one controller is left
        // and that it is the first.
        Assert.Same(ads, Assert.Single(adsList));
        Assert.Same(analytics, Assert.Single(analyticsList));
        Assert.Same(ads, AdsController.instance);
    }
}
