using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>The card over the lose panel when the player cannot pay: a way to the shop, or back.</summary>
public sealed class NoCrystalPanel : Behaviour
{
    public UIText? message;
    public UIText? goShopText;
    public UIButton? shopButton;

    /// <summary>The card this one stands in for while it is open.</summary>
    public GameObject? under;

    /// <summary>Opens the card in place of the one under it, so that one card shows at a time.</summary>
    public void open()
    {
        under?.SetActive(false);
        GameObject.SetActive(true);
    }

    /// <summary>The advert for crystals is on the shop's second page; the shop then covers the card under this one.</summary>
    public void goShop()
    {
        close();
        Screens.OpenShop(Engine, ShopNavigationButton.HeartsPage);
    }

    public void close()
    {
        GameObject.SetActive(false);
        under?.SetActive(true);
    }

    /// <summary>Builds the card under the canvas, inactive; its texts are set by the lose panel.</summary>
    public static NoCrystalPanel Build(Engine engine, GameObject canvas)
    {
        _ = engine;
        var modal = PanelKit.Card(canvas, "NoCrystalPanel", new Vector2(860f, 820f), null, out var title);
        var body = modal.Card!;
        var panel = modal.GameObject.AddComponent<NoCrystalPanel>();
        // The message is the card's title; the crystal below says what is missing.
        panel.message = title;
        PanelKit.Icon(body, "Crystal", GameArt.Get("crystal"), Anchors.Center, new Vector2(0f, 60f), 220f);
        panel.shopButton = PanelKit.Primary(body, "ShopButton", "", panel.goShop, new Vector2(0f, 70f));
        panel.goShopText = panel.shopButton.GameObject.GetComponentInChildren<UIText>();
        PanelKit.Close(body, panel.close);
        canvas.AddComponent(new HoldWhileOpen { card = panel.GameObject });
        return panel;
    }
}
