/*
 * Runs a level out of its limit so that the lose card opens, then checks its offer, the purchase,
 * the way to the shop and giving up. The quest is 40 or 99 and the tests score nothing towards it,
 * so the end of the limit is a loss. A frame follows each RunOutLimit before the card's texts are
 * read. Stock gives the counters in memory and Stored the same counters reread from the store, so
 * comparing both shows that a change was also saved.
 */
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Panels;

[Collection("game-state")]
public class LosePanelTests
{
    /// <summary>
    /// The flag tells whether a clock limits the level. The types without one are limited by moves
    /// and must offer extra steps instead of seconds.
    /// </summary>
    [Theory]
    [InlineData(Temp.POINTS_FOR_TIME, true)]
    [InlineData(Temp.COLLECTING_FOR_TIME, true)]
    [InlineData(Temp.COLLECTING_FOR_ROUND_TIME, true)]
    [InlineData(Temp.COLLECTING_FOR_QUARD_TIME, true)]
    [InlineData(Temp.POINTS_FOR_STEPS, false)]
    [InlineData(Temp.COLLECTING_FOR_STEPS, false)]
    [InlineData(Temp.COLLECTING_FOR_GREEN, false)]
    [InlineData(Temp.COLLECTING_FOR_ROUND, false)]
    [InlineData(Temp.COLLECTING_FOR_QUARD, false)]
    public void TheOfferFollowsTheLimitKind(int type, bool timed)
    {
        var s = new PanelScene(type, counter: 1, quest: 40);
        s.RunOutLimit();
        Assert.True(s.Lose.GameObject.ActiveSelf);
        s.Host.Step();

        var lang = Lang.instance!;
        Assert.Equal(lang.getString(timed ? "add_time" : "add_step"), s.Lose.title!.Text);
        Assert.Equal(timed ? s.Gc.timeSprite : s.Gc.stepSprite, s.Lose.itemIcon!.Sprite);
        var amount = timed ? Temp.ADDIT_TIME : Temp.ADDIT_STEP;
        Assert.Equal(amount, s.Lose.amountAdCounter);
        Assert.Equal("+ " + amount, s.Lose.itemCount!.Text);
        Assert.Equal(lang.getString("for") + " 10", s.Lose.crystalCount!.Text);
        Assert.Empty(s.Errors);
    }

    [Theory]
    // crystals before the purchase, above or below the price.
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(7)]
    public void BuyingResumesTheLevelOnlyWhenThePlayerCanPay(int overPrice)
    {
        // One crystal short, the player keeps everything; with the exact price 0 remain; with 7
        // above it 7 remain.
        var crystals = Temp.ADDIT_PRICE + overPrice;
        var s = new PanelScene(Temp.POINTS_FOR_STEPS, counter: 1, quest: 99, crystals: crystals, hearts: 3);
        s.RunOutLimit();
        s.Host.Step();
        s.Lose.buyButton!.Click();

        var paid = overPrice >= 0;
        Assert.Equal(paid ? overPrice : crystals, s.Stock.crystal);
        // The purchase touches crystals only, so the 3 hearts must come back unchanged from the
        // store.
        Assert.Equal((s.Stock.crystal, 3), s.Stored());
        // Refused, the no-crystal card shows in the lose card's place.
        Assert.False(s.Lose.GameObject.ActiveSelf);
        Assert.Equal(!paid, s.Lose.noCrystalPanel!.ActiveSelf);
        Assert.Equal(paid, Temp.playing);
        if (paid)
        {
            // The limit had been used up, so the counter holds exactly the bought moves.
            Assert.Equal(Temp.ADDIT_STEP, s.Gc.counter);
        }
    }

    [Fact]
    public void ALossAfterABuyShowsTheCrystalsLeft()
    {
        // 25 crystals cover one purchase and leave a rest, so the second card must show a
        // different number from the first.
        var s = new PanelScene(Temp.POINTS_FOR_STEPS, counter: 1, quest: 99, crystals: 25);
        s.RunOutLimit();
        s.Host.Step();
        Assert.Equal("25", s.Lose.amountCrystal!.Text);
        s.Lose.addMoreCounter();
        // The bought moves have to be used up too before the card can open again.
        s.RunOutLimit();
        s.Host.Step();
        Assert.True(s.Lose.GameObject.ActiveSelf);
        Assert.Equal((25 - Temp.ADDIT_PRICE).ToString(), s.Lose.amountCrystal.Text);
    }

    [Fact]
    public void TheNoCrystalCardLeadsToTheShopOrBackToTheOffer()
    {
        var s = new PanelScene(Temp.POINTS_FOR_TIME, counter: 1, quest: 99, crystals: 0);
        s.RunOutLimit();
        s.Host.Step();
        // With no crystals the purchase is refused, and this call brings up the no-crystal card
        // instead.
        s.Lose.addMoreCounter();
        s.Host.Step();
        var noCrystal = s.Any<NoCrystalPanel>();
        Assert.Equal(Lang.instance!.getString("no_crystal"), noCrystal.message!.Text);
        Assert.Equal(Lang.instance.getString("go_shop"), noCrystal.shopButton!.GameObject.GetComponentInChildren<UIText>()!.Text);

        noCrystal.shopButton.Click();
        // No frame runs after the click, so the switch from this card to the shop has to happen
        // within the click itself.
        Assert.False(noCrystal.GameObject.ActiveSelf);
        Assert.NotNull(s.Engine.FindObjectOfType<ShopManager>());
        Assert.True(s.Lose.GameObject.ActiveSelf);
        Assert.Equal(0, s.Stock.crystal);
    }

    /// <summary>
    /// The second case shows that giving up is not refused at 0 hearts: the count goes down to -1.
    /// </summary>
    [Theory]
    [InlineData(3, 2)]
    [InlineData(0, -1)]
    public void GivingUpCostsOneHeartAndReturnsToTheMap(int hearts, int left)
    {
        var s = new PanelScene(Temp.COLLECTING_FOR_VIOLET, counter: 1, quest: 99, crystals: 40, hearts: hearts);
        s.RunOutLimit();
        s.Host.Step();
        Assert.Equal(Lang.instance!.getString("give_up"), s.Lose.giveUpButton!.GameObject.GetComponentInChildren<UIText>()!.Text);
        Assert.Equal("-1", s.Lose.giveUpButton.Transform.Find("Cost")!.GameObject.GetComponentInChildren<UIText>()!.Text);

        // Nothing on the card reads as "close": Escape leaves the choice to the two buttons.
        Assert.Null(s.Lose.GetComponent<UIModal>()!.Card!.Transform.Find("Close"));
        // Escape gets two frames to take effect, so an unwanted exit or a lost heart would show in
        // the checks below.
        s.Host.PressKey(Key.Escape);
        s.Host.Step(2);
        Assert.False(s.OnMap);
        Assert.True(s.Lose.GameObject.ActiveSelf);
        Assert.Equal(hearts, s.Stock.heart);

        s.Lose.giveUpButton.Click();
        // The map is loaded in the frame after the click, so OnMap is read only now.
        s.Host.Step();
        Assert.True(s.OnMap);
        Assert.Equal((40, left), (s.Stock.crystal, s.Stock.heart));
        Assert.Equal((40, left), s.Stored());
    }
}
