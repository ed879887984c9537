/*
 * Checks the crystal shop: what each offer costs and gives, how a refusal looks, how advert
 * rewards appear, and how its pages and window behave. Most purchases call ShopManager.buyBuff
 * with an offer code and compare the stock, the labels, the sound history and the preference
 * writes before and after. Offers and Goods supply the expected values per code, and OpenShop sets
 * the balance before the screen is built. Tests that need another fixture or a screen underneath
 * do that setup themselves.
 */
using System.Numerics;
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Services;

/// <summary>
/// The stock, preferences, language and adverts controller are reached through statics, so these
/// tests must not run in parallel with others that use them.
/// </summary>
[Collection("game-state")]
public class ShopTests
{
    /// <summary>Code, price, gain, the counter it raises, the text that shows it, the name reported.</summary>
    public static TheoryData<int, int> Offers => new()
    {
        { 1, 1 }, { 2, 1 }, { 3, 1 }, { 4, 1 }, { 5, 1 }, { 6, 10 },
    };

    /// <summary>
    /// The counter and the label come back as functions so that a test can read them again after a
    /// purchase or a reload. Codes 5 and 6 share the heart counter and label and differ in price
    /// and gain; the default arm is there for code 6, so a code outside 1 to 6 would be treated as
    /// the hearts pack.
    /// </summary>
    private static (int Price, string Item, Func<GameManager, int> Counter, Func<ShopManager, UIText?> Text) Goods(int code) => code switch
    {
        1 => (Temp.DESTROY_GEM_PRICE, "destroy_gem", gm => gm.spellDestroyGem, s => s.amountDmgGemText),
        2 => (Temp.DESTROY_COLOR_PRICE, "destroy_color", gm => gm.spellDestroyColor, s => s.amountDmgColorText),
        3 => (Temp.DESTROY_ROUND_PRICE, "destroy_round", gm => gm.spellDestroyRound, s => s.amountDmgRoundText),
        4 => (Temp.DESTROY_QUDR_PRICE, "destroy_quadr", gm => gm.spellDestroyQuard, s => s.amountDmgQuadrText),
        5 => (Temp.HEARTS_PRICE, "hearts", gm => gm.heart, s => s.amountHeartText),
        _ => (Temp.HEARTS_PACK_PRICE, "hearts_pack", gm => gm.heart, s => s.amountHeartText),
    };

    private static (ServicesFixture F, ShopManager Shop) OpenShop(int crystals)
    {
        var f = new ServicesFixture();
        // Adds the difference, which may be negative: with 50 in stock and 7 wanted it adds -43.
        // This happens before the shop opens, so the labels start from the wanted balance.
        f.Stock.addCrystal(crystals - f.Stock.crystal);
        var shop = Screens.OpenShop(f.Engine);
        f.Host.Step();
        return (f, shop);
    }

    /// <summary>
    /// A balance equal to the price is the lowest that must succeed, so a strict comparison in the
    /// shop would fail here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Offers))]
    public void ExactlyThePriceBuysTheOfferAndLeavesNoCrystals(int code, int gain)
    {
        var (price, item, counter, text) = Goods(code);
        var (f, shop) = OpenShop(price);
        var before = counter(f.Stock);

        // No frame is stepped after this call, so the labels, the sound and the log line must all
        // be in place when it returns.
        shop.buyBuff(code);

        Assert.Equal(0, f.Stock.crystal);
        Assert.Equal(before + gain, counter(f.Stock));
        Assert.Equal("0", shop.amountCrystalText!.Text);
        Assert.Equal((before + gain).ToString(), text(shop)!.Text);
        Assert.Equal("coin", Assert.Single(f.Sound.efxSource!.History).Name);
        Assert.Contains(f.Engine.Log.Lines, l => l.Text == "LogEvent - buy buff");

        // What is stored is what the stock holds: a fresh load gives the same counts.
        var stock = (f.Stock.crystal, counter(f.Stock));
        // The loaders overwrite the counts in memory. They all run, whichever offer was bought, so
        // that the same lines serve each code.
        PrefManager.loadCrystal();
        PrefManager.loadHearts();
        PrefManager.loadSpellDG();
        PrefManager.loadSpellDC();
        PrefManager.loadSpellDR();
        PrefManager.loadSpellDQ();
        Assert.Equal(stock, (f.Stock.crystal, counter(f.Stock)));
    }

    [Theory]
    [MemberData(nameof(Offers))]
    public void OneCrystalShortPlaysTheRefusalAndWritesNothing(int code, int gain)
    {
        // The data is shared with the buying test; the gain has no use here, and the discard marks
        // the parameter as used.
        _ = gain;
        var (price, _, counter, text) = Goods(code);
        var (f, shop) = OpenShop(price - 1);
        var before = counter(f.Stock);
        var shown = text(shop)!.Text;
        // Taken after OpenShop, so writes made while setting the balance do not count.
        var writes = f.Engine.Prefs.Writes;

        shop.buyBuff(code);

        // An unchanged write count covers the balance and the counter at once, and would also
        // catch a rewrite of the same value.
        Assert.Equal(writes, f.Engine.Prefs.Writes);
        Assert.Equal((price - 1, before), (f.Stock.crystal, counter(f.Stock)));
        Assert.Equal(((price - 1).ToString(), shown), (shop.amountCrystalText!.Text, text(shop)!.Text));
        Assert.Equal("refuse", Assert.Single(f.Sound.efxSource!.History).Name);
        Assert.DoesNotContain(f.Engine.Log.Lines, l => l.Text == "LogEvent - buy buff");
    }

    [Fact]
    public void ARefusalIsSeenEvenWithTheSoundOffAndSaysHowManyCrystalsAreMissing()
    {
        // The prism with two crystals short, the sound switched off.
        var (f, shop) = OpenShop(Temp.DESTROY_COLOR_PRICE - 2);
        f.Sound.efxSource!.Mute = true;
        var price = shop.priceDmgColorText!;
        Assert.False(shop.refusalText!.GameObject.ActiveSelf);

        shop.buyBuff(2);
        // The placeholder takes the shortfall, price minus balance, which is 2 here, and not the
        // price.
        var expected = Lang.instance!.getString("need_crystals").Replace("{0}", "2");
        Assert.Equal(expected, shop.refusalText.Text);
        Assert.True(shop.refusalText.GameObject.ActiveInHierarchy);
        Assert.Equal(ShopManager.RefusedColor, price.Color);
        // The price shakes, so a single frame might catch it close to its resting place. The
        // largest offset over ten frames shows that it really moved.
        var widest = 0f;
        for (var i = 0; i < 10; i++)
        {
            f.Host.Step();
            widest = MathF.Max(widest, MathF.Abs(price.GameObject.Visual.Offset.X));
        }
        Assert.True(widest > 5f, $"the price moved {widest} px");
        // Half a second later the shake and the colour must be over, while the refusal line stays
        // until a purchase succeeds.
        f.Host.RunFor(0.5f);
        Assert.Equal(Vector2.Zero, price.GameObject.Visual.Offset);
        Assert.NotEqual(ShopManager.RefusedColor, price.Color);
        Assert.True(shop.refusalText.GameObject.ActiveSelf);

        // Once crystals cover a price, the next purchase clears the line.
        f.Stock.addCrystal(10);
        // The balance is now the price - 2 + 10, or 8 above the price, so this purchase goes
        // through.
        shop.buyBuff(2);
        Assert.False(shop.refusalText.GameObject.ActiveSelf);
    }

    /// <summary>
    /// 0 and 7 lie just outside the valid codes 1 to 6, and -1 covers negatives.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-1)]
    public void AnUnknownCodeSellsNothing(int code)
    {
        var (f, shop) = OpenShop(1000);
        var writes = f.Engine.Prefs.Writes;

        shop.buyBuff(code);

        Assert.Equal((1000, writes), (f.Stock.crystal, f.Engine.Prefs.Writes));
        // Not even the refusal sound plays: an unknown code is ignored, not treated as a lack of
        // crystals.
        Assert.Empty(f.Sound.efxSource!.History);
    }

    [Fact]
    public void TheShopStartsWithThePricesAndCountsAndABuyButtonPressSells()
    {
        // The 3 extra crystals make the remainder differ from zero, so the label must show a real
        // subtraction.
        var (f, shop) = OpenShop(Temp.DESTROY_GEM_PRICE + 3);

        Assert.Equal(Temp.HEARTS_PACK_PRICE.ToString(), shop.priceHeartsPackText!.Text);
        Assert.Equal(Temp.DESTROY_QUDR_PRICE.ToString(), shop.priceDmgQuadrText!.Text);
        Assert.Equal(f.Stock.heart.ToString(), shop.amountHeartText!.Text);

        // The buy button is found through the parent it shares with the price label, so moving
        // either in the layout breaks this lookup.
        var buy = shop.priceDmgGemText!.GameObject.Transform.Parent!.Find("Buy")!.GameObject;
        f.Tap(buy);

        Assert.Equal(3, f.Stock.crystal);
        Assert.Equal("3", shop.amountCrystalText!.Text);
    }

    [Fact]
    public void WithoutAnAdvertsControllerTheAdvertOfferIsOffAndTheRestSells()
    {
        // Leaving the terms unaccepted is what keeps AdsController.instance null, as asserted
        // below; OpenShop has no such option, so the setup is repeated here.
        var f = new ServicesFixture(termsAccepted: false);
        f.Stock.addCrystal(Temp.HEARTS_PRICE - f.Stock.crystal);
        var shop = Screens.OpenShop(f.Engine);
        f.Host.Step();
        Assert.Null(AdsController.instance);

        // Must do nothing harmful without a controller; the hearts purchase below shows that the
        // shop still works afterwards.
        shop.buyCrystal(1);
        f.Host.Step();

        Assert.False(shop.adsButton!.Interactable);
        Assert.Equal("10", shop.smallBid1Text!.Text);
        shop.buyBuff(5);
        Assert.Equal(0, f.Stock.crystal);
    }

    [Fact]
    public void ARewardPaidWhileTheShopIsOpenShowsOnTheNextFrame()
    {
        var f = new ServicesFixture();
        var ads = AdsController.instance!;
        // Set before the shop opens so that the bid label picks it up.
        ads.reward = 25;
        var shop = Screens.OpenShop(f.Engine);
        f.Host.Step();
        Assert.Equal("25", shop.smallBid1Text!.Text);
        var before = f.Stock.crystal;

        // What the advert's reward handler does, from outside the frame.
        f.Stock.addCrystal(ads.reward);
        ads.earnedReward = true;
        // Adding crystals does not touch the label by itself. The shop's next frame sees
        // earnedReward, refreshes the text and clears the flag.
        Assert.Equal(before.ToString(), shop.amountCrystalText!.Text);
        f.Host.Step();

        Assert.Equal((before + 25).ToString(), shop.amountCrystalText.Text);
        Assert.False(ads.earnedReward);
    }

    [Fact]
    public void TheArrowsSwitchThePagesOnceAndADimArrowDoesNothing()
    {
        var (f, shop) = OpenShop(0);
        var nav = shop.GetComponent<ShopNavigationButton>()!;
        var lang = Lang.instance!;
        (int Page, bool Spells, bool Hearts, string Title, float Prev, float Next) State() => (
            nav.CurrentPack, nav.pack1!.ActiveSelf, nav.pack2!.ActiveSelf, nav.titleText!.Text,
            nav.btnPrev!.GetComponent<UIImage>()!.Color.A, nav.btnNext!.GetComponent<UIImage>()!.Color.A);
        var first = (1, true, false, lang.getString("buff"), 0.5f, 1f);
        var second = (2, false, true, lang.getString("srystal_shop"), 1f, 0.5f);

        Assert.Equal(first, State());
        // Page 1 has nothing before it: its arrow is dimmed to half alpha, and the tap must change
        // nothing instead of wrapping to page 2.
        f.Tap(nav.btnPrev!.GameObject);
        Assert.Equal(first, State());
        f.Tap(nav.btnNext!.GameObject);
        Assert.Equal(second, State());
        f.Tap(nav.btnNext.GameObject);
        Assert.Equal(second, State());
        f.Tap(nav.btnPrev.GameObject);
        Assert.Equal(first, State());
    }

    [Fact]
    public void TheShopOpensOverTheScreenItWasOpenedFromAndClosesBackToIt()
    {
        var f = new ServicesFixture();
        var under = UIFactory.ModalPanel(f.Engine.Find("Canvas")!, "LosePanel", null, new System.Numerics.Vector2(900f, 900f));
        var goShop = UIFactory.Button(under.Card!, "GoShop", null, "Shop", () => Screens.OpenShop(f.Engine));
        f.Host.Step();

        f.Tap(goShop.GameObject);
        var shop = f.Engine.Find(ShopManager.PanelName)!;
        Assert.Same(shop.GetComponent<ShopManager>(), Screens.OpenShop(f.Engine));
        // The point is kept because the same spot is tested twice: covered by the shop now, and
        // reaching the button again once the shop is closed.
        var centre = f.Host.Engine.UI.ScreenRectOf(goShop.GameObject)!.Value.Center;
        Assert.NotSame(goShop.GameObject, f.Engine.UI.HitTest(centre));

        f.Tap(shop.GetComponent<UIModal>()!.Card!.Transform.Find("Close")!.GameObject);

        Assert.True(shop.IsDestroyed);
        Assert.True(under.IsOpen);
        Assert.Same(goShop.GameObject, f.Engine.UI.HitTest(centre));
    }
}
