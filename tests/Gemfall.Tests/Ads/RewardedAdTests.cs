/*
 * Checks that a rewarded advert pays the right number of crystals, once, and that payment is exact
 * under load from other threads. Reward events may arrive off the game thread, and the stock and
 * the shop's label are checked only after a frame has handled them. So the tests wait for the
 * events, with Deliver or WaitThenStep, before they compare.
 */
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Ads;

[Collection("game-state")]
public class RewardedAdTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWatchedAdvertPaysTheSceneRewardAndOneClosedEarlyPaysNothingThenAFreshOneLoads(bool watchToEnd)
    {
        var f = new AdsFixture();
        var ads = AdsController.instance!;
        // Set before the shop opens, since its label is expected to read 25.
        ads.reward = 25;
        var shop = Screens.OpenShop(f.Engine);
        f.Host.Step();
        shop.GetComponent<ShopNavigationButton>()!.NextLevelPack();
        Assert.Equal("25", shop.smallBid1Text!.Text);
        Assert.False(shop.adsButton!.Interactable);
        f.Host.RunFor((float)LocalAdService.LoadDelay);
        Assert.True(shop.adsButton.Interactable);
        var before = f.Stock.crystal;

        f.Tap(shop.adsButton.GameObject);
        var overlay = f.Overlay!;
        // A rewarded advert can be closed from the start, unlike an interstitial, whose button
        // appears only after a delay.
        Assert.True(overlay.closeButton!.GameObject.ActiveSelf);
        Assert.False(shop.adsButton.Interactable);
        f.Host.RunFor(watchToEnd ? (float)LocalAdService.RewardedLength : 1f);
        f.Deliver();
        var paid = watchToEnd ? 25 : 0;
        Assert.Equal((before + paid, (before + paid).ToString()), (f.Stock.crystal, shop.amountCrystalText!.Text));
        // The flag is down again once the frame has handled the reward, so closing the advert
        // below cannot pay a second time.
        Assert.False(ads.earnedReward);

        f.Tap(overlay.closeButton.GameObject);
        f.Deliver();
        Assert.Null(f.Overlay);
        Assert.Equal(before + paid, f.Stock.crystal);
        // One request from start-up and one made after the advert was closed.
        Assert.Equal(2, f.Service.Requests.Count(r => r.Format == AdFormat.Rewarded));
        f.Host.RunFor((float)LocalAdService.LoadDelay);
        Assert.True(shop.adsButton.Interactable);
    }

    [Fact]
    public void AThousandRewardsFromWorkerThreadsWhileSpellsAreBoughtLeaveTheExactCount()
    {
        using var dir = new TempDir();
        var f = new AdsFixture(dataDir: dir.Path);
        var ads = AdsController.instance!;
        f.Stock.addCrystal(5000 - f.Stock.crystal);
        var shop = Screens.OpenShop(f.Engine);
        f.Host.Step();
        var spells = f.Stock.spellDestroyGem;

        var raised = new List<Task>();
        var bought = 0;
        for (var batch = 0; batch < 20; batch++)
        {
            for (var i = 0; i < 50; i++)
            {
                // 20 batches of 50 give 1000 rewards, raised on pool threads while this thread
                // buys 20 spells.
                raised.Add(Task.Run(() => ads.HandleUserEarnedReward(null, new AdRewardEventArgs("crystal", 1))));
            }
            shop.buyBuff(1);
            bought++;
            f.Host.Step();
        }
        f.WaitThenStep(Task.WhenAll(raised));

        // Each reward pays ads.reward; the amount of 1 in the event is not what counts.
        var expected = 5000 + (1000 * ads.reward) - (bought * Temp.DESTROY_GEM_PRICE);
        Assert.Equal((expected, spells + bought), (f.Stock.crystal, f.Stock.spellDestroyGem));
        Assert.Equal(expected.ToString(), shop.amountCrystalText!.Text);
        // Binds a new store to the same path, so the count read next comes from what was saved.
        PrefManager.Bind(new PrefStore(f.Engine.Prefs.Path, new Log()), new Log());
        PrefManager.loadCrystal();
        Assert.Equal(expected, f.Stock.crystal);
    }
}
