using System.Globalization;
using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// Draws the house adverts of the local advertising service: a full-window card on a canvas
/// of its own over every other, kept across scene loads because an interstitial is shown
/// right before one.
/// </summary>
public sealed class AdOverlay(Engine engine) : IAdPresenter
{
    /// <summary>Over the dialogs' canvas.</summary>
    public const int Order = 1000;

    public const string PanelName = "AdvertOverlay";

    public void Present(AdPresentation presentation) => AdOverlayScreen.Build(engine, presentation);
}

/// <summary>The advert on screen: its countdown, its close control and, for a rewarded advert, whether it has paid.</summary>
public sealed class AdOverlayScreen : Behaviour
{
    private static readonly Color Backdrop = new(0.02f, 0.03f, 0.09f, 0.96f);

    public AdPresentation? presentation;
    public UIButton? closeButton;
    public UIText? countdownText;
    public UIText? statusText;
    public UIText? hintText;

    private string rewardIn = "";
    private string rewardEarned = "";
    private string closeWarning = "";
    private int shownSeconds = -1;
    private bool shownEarned;

    /// <summary>The canvas the overlay is drawn on; it goes when the advert is closed.</summary>
    public GameObject? canvas;

    public static AdOverlayScreen Build(Engine engine, AdPresentation presentation)
    {
        var lang = Lang.instance;
        string S(string key) => lang?.getString(key) ?? "";

        var canvas = UIFactory.Canvas(engine, AdOverlay.Order);
        engine.DontDestroyOnLoad(canvas);
        var modal = UIFactory.ModalPanel(canvas, AdOverlay.PanelName, GameArt.Get("card"), new Vector2(920f, 1320f));
        modal.Dim = Backdrop;
        var screen = modal.GameObject.AddComponent<AdOverlayScreen>();
        screen.presentation = presentation;
        screen.canvas = canvas;
        screen.rewardIn = S("ad_reward_in");
        screen.rewardEarned = S("ad_reward_earned");
        screen.closeWarning = S("ad_close_warning");

        var tag = UIFactory.Image(modal.GameObject, "AdvertTag", GameArt.Get("pill"), new Color(1f, 1f, 1f, 0.85f)).GameObject;
        tag.Place(Anchors.TopLeft, new Vector2(40f, -40f), new Vector2(300f, 96f));
        Cards.Label(tag, "Text", S("ad_label"), 44f, Anchors.Center, Vector2.Zero, new Vector2(260f, 80f));

        var card = modal.Card!;
        Cards.Label(card, "Title", GameInfo.Title, 96f, Anchors.Top, new Vector2(0f, -(Cards.ContentTop + 40f)), new Vector2(760f, 140f), color: Cards.Title);
        Showcase(card);
        var pitch = Cards.Prose(UIFactory.Text(card, "Pitch", S("ad_house"), 54f, Cards.Body, TextAlign.Center, wrap: true));
        pitch.GameObject.Place(Anchors.Center, new Vector2(0f, -170f), new Vector2(780f, 300f));
        screen.statusText = Cards.Label(card, "Status", "", 52f, Anchors.Bottom, new Vector2(0f, 230f), new Vector2(780f, 100f), color: Cards.Title);
        screen.hintText = Cards.Prose(Cards.Label(card, "Hint", "", 40f, Anchors.Bottom, new Vector2(0f, 130f), new Vector2(780f, 80f)));

        screen.closeButton = UIFactory.Button(modal.GameObject, "Close", ScreenIcons.Close, null, screen.CloseAdvert);
        screen.closeButton.GameObject.Place(Anchors.TopRight, new Vector2(-40f, -36f), new Vector2(120f, 120f));
        var count = UIFactory.Image(modal.GameObject, "Countdown", GameArt.Get("pill"), new Color(0.08f, 0.1f, 0.22f, 0.92f)).GameObject;
        count.Place(Anchors.TopRight, new Vector2(-40f, -36f), new Vector2(120f, 120f));
        screen.countdownText = Cards.Label(count, "Seconds", "", 56f, Anchors.Center, Vector2.Zero, new Vector2(100f, 90f));
        screen.Refresh();
        return screen;
    }

    // A level behind the advert must not lose its clock: play is held while the advert is up,
    // and held again in a scene loaded behind it.
    public override void FixedUpdate() => HoldPlay();

    public override void Update()
    {
        HoldPlay();
        presentation?.Update();
        Refresh();
    }

    /// <summary>The close control: closes the advert when it may be closed, and takes the overlay away.</summary>
    public void CloseAdvert()
    {
        if (presentation is { } p && p.Close())
        {
            Engine.Destroy(canvas ?? GameObject);
        }
    }

    protected override void OnDestroyed() => PlayHolds.Release(this);

    private void HoldPlay() => PlayHolds.Hold(this);

    private void Refresh()
    {
        if (presentation is not { } p)
        {
            return;
        }
        var wait = p.CloseIn;
        closeButton?.GameObject.SetActive(wait <= 0.0);
        countdownText?.Transform.Parent?.GameObject.SetActive(wait > 0.0);
        var seconds = (int)Math.Ceiling(p.Format == AdFormat.Rewarded ? p.RewardIn : wait);
        if (seconds == shownSeconds && p.RewardEarned == shownEarned)
        {
            return;
        }
        shownSeconds = seconds;
        shownEarned = p.RewardEarned;
        var number = seconds.ToString(CultureInfo.InvariantCulture);
        if (countdownText is not null)
        {
            countdownText.Text = number;
        }
        if (p.Format == AdFormat.Rewarded)
        {
            if (statusText is not null)
            {
                statusText.Text = p.RewardEarned ? rewardEarned : rewardIn.Replace("{0}", number, StringComparison.Ordinal);
            }
            if (hintText is not null)
            {
                hintText.Text = p.RewardEarned ? "" : closeWarning;
            }
        }
    }

    /// <summary>A row of the game's gems over the two spells, as the house advert's picture.</summary>
    private static void Showcase(GameObject card)
    {
        string[] colours = ["red", "blue", "orange", "green", "yellow", "violet"];
        for (var i = 0; i < colours.Length; i++)
        {
            var x = (i - 2.5f) * 126f;
            Cards.Icon(card, "Gem" + i.ToString(CultureInfo.InvariantCulture), GameArt.Gem(colours[i], i % 2 == 0), Anchors.Center, new Vector2(x, 250f), new Vector2(112f, 112f));
        }
        Cards.Icon(card, "Hammer", GameArt.Get("hammer"), Anchors.Center, new Vector2(-150f, 60f), new Vector2(200f, 200f));
        Cards.Icon(card, "Prism", GameArt.Get("prism"), Anchors.Center, new Vector2(150f, 60f), new Vector2(200f, 200f));
    }
}
