using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>The card that refuses a restart without hearts: the hearts left, a way to the shop, back.</summary>
public sealed class NoHeartsPanel : Behaviour
{
    public UIText? message;
    public UIText? hearts;
    public UIText? goShopText;
    public UIButton? shopButton;

    /// <summary>Builds the card under the canvas, inactive; its texts are set by the navigation panel.</summary>
    public static NoHeartsPanel Build(GameObject canvas, NavigationLvl nav)
    {
        var modal = PanelKit.Card(canvas, "NoHeartsPanel", new Vector2(860f, 820f), null, out var title);
        var body = modal.Card!;
        var panel = modal.GameObject.AddComponent<NoHeartsPanel>();
        panel.message = title;
        PanelKit.Icon(body, "Heart", GameArt.Get("heart"), Anchors.Center, new Vector2(-70f, 60f), 200f);
        panel.hearts = PanelKit.Label(body, "Hearts", Anchors.Center, new Vector2(130f, 60f), new Vector2(200f, 150f), 100f, Cards.Title);
        panel.shopButton = PanelKit.Primary(body, "ShopButton", "", nav.goShop, new Vector2(0f, 70f));
        panel.goShopText = panel.shopButton.GameObject.GetComponentInChildren<UIText>();
        PanelKit.Close(body, nav.backToGame);
        canvas.AddComponent(new HoldWhileOpen { card = panel.GameObject });
        return panel;
    }
}
