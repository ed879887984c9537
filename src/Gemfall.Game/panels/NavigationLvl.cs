using System.Globalization;
using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The level screen's restart and leave buttons and the card that confirms either, each for
/// a heart. A restart needs a heart; leaving is never refused. The level runs on meanwhile.
/// </summary>
public sealed class NavigationLvl : Behaviour
{
    public Sprite? refreshSpr;
    public Sprite? exitSpr;
    public UIButton? actonBtn;
    public UIText? title;
    public UIText? description;
    public UIText? amountHearts;
    public UIText? noHeartsText;
    public UIText? goShopText;
    public GameObject? load;
    public GameObject? noHeartsPanel;

    /// <summary>The confirm button's picture; the sprite it shows decides the action.</summary>
    public UIImage? actonIcon;
    public UIButton? restartButton;
    public UIButton? leaveButton;
    public UIButton? backButton;

    public override void Start()
    {
        Cards.SetText(title, PanelKit.Text("sure"));
        Cards.SetText(noHeartsText, PanelKit.Text("no_hearts"));
        Cards.SetText(goShopText, PanelKit.Text("go_shop"));
        Cards.SetText(backButton?.GameObject.GetComponentInChildren<UIText>(), PanelKit.Text("back"));
        ShowHearts();
        if (load?.GetComponentInChildren<UIText>(true) is { } loading)
        {
            loading.Text = PanelKit.Text("loading");
        }
    }

    public void setRefreshLvl()
    {
        Cards.SetText(description, PanelKit.Text("warning_refresh"));
        SetAction(refreshSpr);
        GameObject.SetActive(true);
    }

    public void setExitLvl()
    {
        Cards.SetText(description, PanelKit.Text("warning_leave"));
        SetAction(exitSpr);
        GameObject.SetActive(true);
    }

    public void actionButton()
    {
        if (actonIcon is not null && actonIcon.Sprite == refreshSpr)
        {
            refreshLvl();
        }
        else
        {
            exitLvl();
        }
    }

    public void backToGame()
    {
        GameObject.SetActive(false);
        noHeartsPanel?.SetActive(false);
    }

    /// <summary>From the no-hearts card: back to the level, with the shop open on its hearts over it.</summary>
    public void goShop()
    {
        backToGame();
        Screens.OpenShop(Engine, ShopNavigationButton.HeartsPage);
    }

    /// <summary>Builds the top bar's two buttons, the confirmation card, the no-hearts card and the loading screen.</summary>
    public static NavigationLvl Build(Engine engine, GameObject canvas)
    {
        var modal = PanelKit.Card(canvas, "NavigationPanel", new Vector2(880f, 900f), null, out var titleText);
        var body = modal.Card!;
        var nav = modal.GameObject.AddComponent<NavigationLvl>();
        nav.title = titleText;
        nav.refreshSpr = NavigationArt.Restart;
        nav.exitSpr = NavigationArt.Leave;
        nav.description = Cards.Prose(PanelKit.Label(body, "Description", Anchors.Center, new Vector2(0f, 110f), new Vector2(720f, 260f), 56f, Cards.Body, wrap: true));

        nav.actonBtn = PanelKit.Primary(body, "ActionButton", "", nav.actionButton, new Vector2(0f, 250f));
        nav.actonIcon = PanelKit.Icon(nav.actonBtn.GameObject, "Icon", nav.refreshSpr, Anchors.Center, new Vector2(-70f, 0f), 100f, Cards.GoldInk);
        var cost = nav.actonBtn.GameObject.GetComponentInChildren<UIText>()!;
        cost.Text = "-1";
        cost.GameObject.Place(Anchors.Center, new Vector2(50f, 0f), new Vector2(110f, 110f));
        PanelKit.Icon(nav.actonBtn.GameObject, "Heart", GameArt.Get("heart"), Anchors.Center, new Vector2(150f, 0f), 84f);

        nav.backButton = PanelKit.Secondary(body, "BackButton", "", nav.backToGame, new Vector2(0f, 70f), new Vector2(520f, 140f));
        // The keys and the pad start on the way back, never on the heart that leaving costs.
        modal.DefaultFocus = nav.backButton.GameObject;
        PanelKit.Close(body, nav.backToGame);

        var noHearts = NoHeartsPanel.Build(canvas, nav);
        nav.noHeartsPanel = noHearts.GameObject;
        nav.noHeartsText = noHearts.message;
        nav.amountHearts = noHearts.hearts;
        nav.goShopText = noHearts.goShopText;

        nav.restartButton = TopButton(canvas, "RestartButton", nav.refreshSpr, Anchors.TopRight, nav.setRefreshLvl);
        nav.leaveButton = TopButton(canvas, "LeaveButton", nav.exitSpr, Anchors.TopLeft, nav.setExitLvl);

        nav.load = LoadingScreen.Build(canvas, out _);
        // The panels' scene loads go through this, so they show the same loading screen.
        canvas.AddComponent<LoadLevel>().load = nav.load;
        _ = engine;
        return nav;
    }

    private void refreshLvl()
    {
        if (GameManager.instance is not { } gm)
        {
            Log.Error("The level cannot be restarted: there is no GameManager.");
            return;
        }
        if (gm.heart <= 0)
        {
            ShowHearts();
            // In place of this card, so that one card shows at a time.
            GameObject.SetActive(false);
            noHeartsPanel?.SetActive(true);
            SoundManager.instance.Value?.PlaySingle(GameAudio.Get("refuse"));
            return;
        }
        gm.heart -= 1;
        PrefManager.saveHearts(gm.heart);
        load?.SetActive(true);
        LevelFlow.Restart(Engine);
    }

    private void exitLvl() => LevelFlow.ToMapForAHeart(Engine, "Leaving");

    private void SetAction(Sprite? sprite)
    {
        if (actonIcon is not null)
        {
            actonIcon.Sprite = sprite;
        }
    }

    private void ShowHearts()
    {
        if (GameManager.instance is { } gm)
        {
            Cards.SetText(amountHearts, gm.heart.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>A round button of the top bar, in a corner or in the middle.</summary>
    internal static UIButton TopButton(GameObject canvas, string name, Sprite? icon, Vector2 corner, Action onClick)
    {
        var button = UIFactory.Button(canvas, name, GameArt.Get("button_round"), null, onClick);
        var x = corner.X < 0.5f ? 40f : corner.X > 0.5f ? -40f : 0f;
        button.GameObject.Place(corner, new Vector2(x, -35f), new Vector2(130f, 130f));
        PanelKit.Icon(button.GameObject, "Icon", icon, Anchors.Center, Vector2.Zero, 84f);
        return button;
    }
}
