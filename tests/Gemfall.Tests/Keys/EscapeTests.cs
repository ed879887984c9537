/*
 * Presses Escape on a level and on the map and checks which card closes. On a level it goes
 * through KeyPlayer, on the map through MapFixture. Both share the game's static state, so the
 * class runs in the serial collection.
 */
using Gemfall.Game;
using Gemfall.Platform;
using Gemfall.Tests.Map;

namespace Gemfall.Tests.Keys;

[Collection("game-state")]
public class EscapeTests
{
    [Fact]
    public void OnALevelEscapeAsksToLeaveAndThenClosesThatCard()
    {
        var p = new KeyPlayer(Temp.POINTS_FOR_STEPS, counter: 9);
        var nav = p.Scene.Nav;

        p.Press(Key.Escape);
        Assert.True(nav.GameObject.ActiveSelf);
        Assert.Same(NavigationArt.Leave, nav.actonIcon!.Sprite);

        // The second press takes the card away and play goes on: Escape does not confirm leaving.
        p.Press(Key.Escape);
        Assert.False(nav.GameObject.ActiveSelf);
        Assert.False(p.Engine.UI.IsModalOpen);
        Assert.True(Temp.playing);
    }

    [Fact]
    public void EscapeClosesTheCardOnTopOnly()
    {
        var p = new KeyPlayer(Temp.POINTS_FOR_STEPS, counter: 9);
        p.Scene.Nav.setExitLvl();
        // The shop opens after the leave card and so lies on top. One press destroys it and leaves
        // the card beneath active.
        var shop = Screens.OpenShop(p.Engine);
        p.Host.Step();

        p.Press(Key.Escape);

        Assert.True(shop.GameObject.IsDestroyed);
        Assert.True(p.Scene.Nav.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("settings")]
    [InlineData("shop")]
    public void OnTheMapEscapeClosesAnOpenCard(string card)
    {
        var map = MapFixture.Open(levels: 5);
        GameObject open = card == "settings" ? Screens.OpenSettings(map.Engine).GameObject : Screens.OpenShop(map.Engine).GameObject;
        map.Host.Step();

        map.Host.PressKey(Key.Escape);
        map.Host.Step();

        Assert.True(open.IsDestroyed);
        Assert.False(map.Engine.UI.IsModalOpen);
        Assert.Equal(MapScene.Index, map.Engine.Scenes.Current);
        Assert.Empty(map.Errors);
    }
}
