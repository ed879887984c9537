/*
 * Drives a whole PanelScene by button clicks and frame steps and checks which modal cards are up
 * after each move. OpenCards lists them bottom first by the sorting order of the root canvas that
 * CanvasOf finds, and Close presses the Close button inside a card. At least one frame runs
 * between a click and the next reading of the cards, so that what the click opened or destroyed
 * has settled. The clock checks compare readings of the game counter taken around stretches of
 * simulated time.
 */
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Panels;

/// <summary>
/// The cards that lead from a level to the shop: one card shows at a time, the shop opens on
/// the page that answers the card that sent the player there, and a timed level's clock stands
/// still while the player is out of play.
/// </summary>
[Collection("game-state")]
public class CardsOverPlayTests
{
    [Fact]
    public void OutOfHeartsLeadsToTheShopsHeartsWithTheClockHeldAllTheWay()
    {
        var s = new PanelScene(Temp.POINTS_FOR_TIME, counter: 60, quest: 9999, hearts: 0);
        s.Host.RunFor(5f);
        s.Nav.restartButton!.Click();
        s.Host.Step();
        s.Nav.actonBtn!.Click();
        s.Host.Step();
        Assert.Equal(["NoHeartsPanel"], OpenCards(s));
        // Read with the card already up, so the two equality checks that follow measure only time
        // spent under a card or the shop.
        var before = s.Gc.counter;
        s.Host.RunFor(3f);
        Assert.Equal(before, s.Gc.counter, 2);

        s.Any<NoHeartsPanel>().shopButton!.Click();
        s.Host.Step();
        var shop = s.Engine.FindObjectOfType<ShopNavigationButton>()!;
        Assert.Equal(ShopNavigationButton.HeartsPage, shop.CurrentPack);
        Assert.Equal([ShopManager.PanelName], OpenCards(s));
        s.Host.RunFor(14f);
        Assert.Equal(before, s.Gc.counter, 2);

        Close(shop.GameObject);
        s.Host.RunFor(2f);
        Assert.Empty(OpenCards(s));
        Assert.True(Temp.playing);
        // Two seconds of play take about two off the counter: held at 58, it would now have to lie
        // between 55.95 and 56.1.
        Assert.InRange(s.Gc.counter, before - 2.05f, before - 1.9f);
    }

    [Fact]
    public void NoCrystalsStandsInForTheLoseCardAndLeadsToTheCrystalAdvert()
    {
        var s = new PanelScene(Temp.POINTS_FOR_TIME, counter: 2, quest: 9999, crystals: 0, hearts: 3);
        s.RunOutLimit();
        s.Host.Step();
        Assert.Equal(["LosePanel"], OpenCards(s));

        s.Lose.buyButton!.Click();
        s.Host.Step();
        Assert.Equal(["NoCrystalPanel"], OpenCards(s));
        Close(s.Lose.noCrystalPanel!);
        s.Host.Step();
        Assert.Equal(["LosePanel"], OpenCards(s));

        s.Lose.buyButton.Click();
        s.Host.Step();
        s.Any<NoCrystalPanel>().shopButton!.Click();
        s.Host.Step();
        var shop = s.Engine.FindObjectOfType<ShopNavigationButton>()!;
        Assert.Equal(ShopNavigationButton.HeartsPage, shop.CurrentPack);
        // The lose card waits under the shop, wholly covered by it.
        Assert.Equal(["LosePanel", ShopManager.PanelName], OpenCards(s));
        var under = Rect(s.Lose.GetComponent<UIModal>()!.Card!);
        var over = Rect(shop.GetComponent<UIModal>()!.Card!);
        // Edges that coincide still count as covered.
        Assert.True(over.X <= under.X && over.Y <= under.Y && over.XMax >= under.XMax && over.YMax >= under.YMax, $"{over} does not cover {under}");
        Close(shop.GameObject);
        s.Host.Step();
        Assert.Equal(["LosePanel"], OpenCards(s));
        // Neither the refused purchase nor the visit to the shop costs a heart.
        Assert.Equal(3, s.Stock.heart);
    }

    private static Rect Rect(GameObject go) => go.GetComponent<RectTransform>()!.LastRect;

    /// <summary>The modal cards on screen, bottom first.</summary>
    private static List<string> OpenCards(PanelScene s) =>
        [.. s.Engine.Objects.Where(o => o.GetComponent<UIModal>() is not null && o.ActiveInHierarchy && !o.DestroyPending && !o.IsDestroyed && o.Name != "LoadingScreen")
            .OrderBy(o => CanvasOf(o)?.SortingOrder ?? 0).Select(o => o.Name)];

    /// <summary>
    /// Climbs to the topmost parent and looks for a canvas only there. Without one the result is
    /// null, which OpenCards sorts as order 0.
    /// </summary>
    private static UICanvas? CanvasOf(GameObject o)
    {
        var t = o.Transform;
        while (t.Parent is { } p)
        {
            t = p;
        }
        return t.GameObject.GetComponent<UICanvas>();
    }

    /// <summary>
    /// Needs a child named Close on the card; a card without one makes the call throw.
    /// </summary>
    private static void Close(GameObject modal) =>
        modal.GetComponent<UIModal>()!.Card!.Transform.Find("Close")!.GameObject.GetComponent<UIButton>()!.Click();
}
