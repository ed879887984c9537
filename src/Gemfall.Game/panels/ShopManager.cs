using System.Globalization;
using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The shop: spells and hearts for crystals, and crystals for a rewarded advert. The counts
/// live in <see cref="GameManager"/>; the shop only keeps its own copies of them on screen.
/// </summary>
public sealed class ShopManager : Behaviour
{
    public const string PanelName = "ShopPanel";

    public AudioClip? buy;
    public AudioClip? error;
    public UIButton? adsButton;
    public UIText? smallBid1Text;
    public UIText? priceHeartText;
    public UIText? priceHeartsPackText;
    public UIText? amountHeartText;
    public UIText? amountCrystalText;

    /// <summary>Shown when the crystals do not cover a price: how many are missing and where more come from.</summary>
    public UIText? refusalText;

    /// <summary>A refused price shakes in this colour.</summary>
    public static readonly Color RefusedColor = new(1f, 0.42f, 0.42f);

    private const float ShakeSeconds = 0.45f;
    private UIText? shaking;

    /// <summary>Each spell's price and stock on its offer, in the order of <see cref="Spells.All"/>.</summary>
    public readonly UIText?[] spellPrices = new UIText?[Spells.All.Length];
    public readonly UIText?[] spellCounts = new UIText?[Spells.All.Length];

    public UIText? priceDmgGemText { get => spellPrices[0]; set => spellPrices[0] = value; }
    public UIText? priceDmgColorText { get => spellPrices[1]; set => spellPrices[1] = value; }
    public UIText? priceDmgRoundText { get => spellPrices[2]; set => spellPrices[2] = value; }
    public UIText? priceDmgQuadrText { get => spellPrices[3]; set => spellPrices[3] = value; }
    public UIText? amountDmgGemText { get => spellCounts[0]; set => spellCounts[0] = value; }
    public UIText? amountDmgColorText { get => spellCounts[1]; set => spellCounts[1] = value; }
    public UIText? amountDmgRoundText { get => spellCounts[2]; set => spellCounts[2] = value; }
    public UIText? amountDmgQuadrText { get => spellCounts[3]; set => spellCounts[3] = value; }

    private const int HeartCode = 5;
    private const int HeartsPackCode = 6;

    public override void Start()
    {
        if (AdsController.instance is { } ads)
        {
            SetNumber(smallBid1Text, ads.reward);
        }
        foreach (var spell in Spells.All)
        {
            SetNumber(spellPrices[spell.Index], spell.Price);
        }
        SetNumber(priceHeartText, Temp.HEARTS_PRICE);
        SetNumber(priceHeartsPackText, Temp.HEARTS_PACK_PRICE);
        if (GameManager.instance is { } gm)
        {
            foreach (var spell in Spells.All)
            {
                SetNumber(spellCounts[spell.Index], gm.Stock(spell));
            }
            SetNumber(amountHeartText, gm.heart);
            SetNumber(amountCrystalText, gm.crystal);
        }
        RefreshAdvert();
    }

    public override void Update() => RefreshAdvert();

    /// <summary>Buys the offer with this code (the spells from 1, the heart 5, the pack 6); any other code does nothing.</summary>
    public void buyBuff(int code)
    {
        if (Offer(code) is not { } offer)
        {
            return;
        }
        if (GameManager.instance is not { } gm)
        {
            Log.Error("The shop cannot sell anything before the stock is loaded.");
            return;
        }
        if (gm.crystal < offer.Price)
        {
            Play(error);
            Refuse(offer.PriceText, offer.Price - gm.crystal);
            return;
        }
        refusalText?.GameObject.SetActive(false);
        var count = offer.Add(gm, offer.Gain);
        gm.addCrystal(-offer.Price);
        SetNumber(amountCrystalText, gm.crystal);
        SetNumber(offer.CountText, count);
        Play(buy);
        AnalyticsController.buyBuff(Engine, offer.Item, offer.Price);
    }

    /// <summary>Code 1 asks for a rewarded advert; the crystals come with its reward, if the player watches to the end.</summary>
    public void buyCrystal(int code)
    {
        if (code == 1)
        {
            _ = AdsController.instance?.showRewardedAds();
        }
    }

    /// <summary>Builds the shop card under a canvas: a title band, the balance, two pages of offers and the arrows.</summary>
    public static ShopManager Build(GameObject canvas, Action onClose)
    {
        var lang = Lang.instance;
        string S(string key) => lang?.getString(key) ?? "";

        var modal = Cards.Modal(canvas, PanelName, new Vector2(980f, 1500f), out var title);
        var card = modal.Card!;
        var shop = modal.GameObject.AddComponent<ShopManager>();
        // Over a level, the clock stands still while the player shops.
        modal.GameObject.AddComponent<HoldWhileOpen>();
        shop.buy = GameAudio.Get("coin");
        shop.error = GameAudio.Get("refuse");
        Cards.Close(modal, onClose);

        shop.amountCrystalText = Balance(card, "CrystalBalance", GameArt.Get("crystal"), -130f);
        shop.amountHeartText = Balance(card, "HeartBalance", GameArt.Get("heart"), 130f);

        // The pages end above the line that a refused purchase shows over the arrows.
        var pages = UIFactory.Stretch(card, "Pages", 40f, 300f, 40f, Cards.ContentTop + 180f);
        var spells = UIFactory.Stretch(pages, "Spells");
        var hearts = UIFactory.Stretch(pages, "Hearts");
        hearts.SetActive(false);

        var buyText = S("buy");
        foreach (var spell in Spells.All)
        {
            var code = SpellCode(spell);
            (shop.spellCounts[spell.Index], shop.spellPrices[spell.Index]) = Offer(spells, spell.Index, GameArt.Get(spell.Icon), "+1", buyText, () => shop.buyBuff(code), withCount: true);
        }

        (_, shop.priceHeartText) = Offer(hearts, 0, GameArt.Get("heart"), "+1", buyText, () => shop.buyBuff(HeartCode), withCount: false);
        (_, shop.priceHeartsPackText) = Offer(hearts, 1, GameArt.Get("heart"), "+10", buyText, () => shop.buyBuff(HeartsPackCode), withCount: false, pile: true);
        var advert = Row(hearts, "Advert", 2);
        Cards.Icon(advert, "Icon", GameArt.Get("crystal"), Anchors.Left, new Vector2(40f, 0f), new Vector2(140f, 140f));
        Cards.Label(advert, "Plus", "+", 64f, Anchors.Left, new Vector2(196f, 0f), new Vector2(44f, 120f), TextAlign.Right);
        // Keeps the controller's default reward until one exists to say otherwise.
        shop.smallBid1Text = Cards.Label(advert, "Reward", "10", 64f, Anchors.Left, new Vector2(240f, 0f), new Vector2(120f, 120f), TextAlign.Left);
        shop.adsButton = Cards.Gold(advert, "Watch", S("watch_ad"), () => shop.buyCrystal(1));
        shop.adsButton.GameObject.Place(Anchors.Right, new Vector2(-30f, 0f), new Vector2(400f, 140f));
        shop.adsButton.Interactable = false;

        var nav = modal.GameObject.AddComponent<ShopNavigationButton>();
        nav.pack1 = spells;
        nav.pack2 = hearts;
        nav.titleText = title;
        nav.btnPrev = UIFactory.Button(card, "Prev", ScreenIcons.Arrow, null, nav.PrevLevelPack);
        nav.btnPrev.GameObject.Place(Anchors.Bottom, new Vector2(-160f, 60f), new Vector2(140f, 140f));
        nav.btnPrev.GameObject.Visual.Rotation = 180f;
        nav.btnNext = UIFactory.Button(card, "Next", ScreenIcons.Arrow, null, nav.NextLevelPack);
        nav.btnNext.GameObject.Place(Anchors.Bottom, new Vector2(160f, 60f), new Vector2(140f, 140f));
        nav.pageText = Cards.Label(card, "Page", "1 / 2", 48f, Anchors.Bottom, new Vector2(0f, 60f), new Vector2(180f, 140f));
        shop.refusalText = Cards.Label(card, "Refusal", "", 38f, Anchors.Bottom, new Vector2(0f, 205f), new Vector2(880f, 92f), color: RefusedColor);
        shop.refusalText.Wrap = true;
        shop.refusalText.GameObject.SetActive(false);
        return shop;
    }

    private Goods? Offer(int code)
    {
        foreach (var spell in Spells.All)
        {
            if (SpellCode(spell) == code)
            {
                return new(spell.Price, 1, spell.Item, (gm, n) => { gm.AddStock(spell, n); return gm.Stock(spell); }, spellCounts[spell.Index], spellPrices[spell.Index]);
            }
        }
        return code switch
        {
            HeartCode => new(Temp.HEARTS_PRICE, 1, "hearts", static (gm, n) => { gm.addHearts(n); return gm.heart; }, amountHeartText, priceHeartText),
            HeartsPackCode => new(Temp.HEARTS_PACK_PRICE, 10, "hearts_pack", static (gm, n) => { gm.addHearts(n); return gm.heart; }, amountHeartText, priceHeartsPackText),
            _ => null,
        };
    }

    /// <summary>The first four spells are offers 1 to 4; the hearts keep 5 and 6, so any further spell follows from 7.</summary>
    private static int SpellCode(Spell spell) => spell.Index < HeartCode - 1 ? spell.Index + 1 : spell.Index + 3;

    /// <summary>An offer: its price, how much it adds, its name in the purchase report, the add-and-save, and its count and price on screen.</summary>
    private readonly record struct Goods(int Price, int Gain, string Item, Func<GameManager, int, int> Add, UIText? CountText, UIText? PriceText);

    /// <summary>The refusal seen as well as heard (the sound may be off): the price shakes in red and a line says what is missing.</summary>
    private void Refuse(UIText? price, int missing)
    {
        if (refusalText is not null)
        {
            refusalText.Text = (Lang.instance?.getString("need_crystals") ?? "").Replace("{0}", missing.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            refusalText.GameObject.SetActive(true);
        }
        if (price is null)
        {
            return;
        }
        StopAllRoutines();
        EndShake();
        shaking = price;
        StartRoutine(Shake(price));
    }

    private IEnumerator<Wait> Shake(UIText price)
    {
        price.Color = RefusedColor;
        for (var t = 0f; t < ShakeSeconds; t += Time.DeltaTime)
        {
            price.GameObject.Visual.Offset = new Vector2(MathF.Sin(t * 55f) * 14f * (1f - (t / ShakeSeconds)), 0f);
            yield return Wait.NextFrame;
        }
        EndShake();
    }

    private void EndShake()
    {
        if (shaking is { } price)
        {
            price.GameObject.Visual.Offset = Vector2.Zero;
            price.Color = Cards.Body;
            shaking = null;
        }
    }

    private void RefreshAdvert()
    {
        var ads = AdsController.instance;
        if (ads is { earnedReward: true })
        {
            if (GameManager.instance is { } gm)
            {
                SetNumber(amountCrystalText, gm.crystal);
            }
            ads.earnedReward = false;
        }
        if (adsButton is not null)
        {
            adsButton.Interactable = ads?.RewardedAdReady() ?? false;
        }
    }

    private static void Play(AudioClip? clip) => SoundManager.instance.Value?.PlaySingle(clip);

    private static void SetNumber(UIText? text, int value)
    {
        if (text is not null)
        {
            text.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>A pill under the title band with an icon and a count.</summary>
    private static UIText Balance(GameObject card, string name, Sprite icon, float x)
    {
        var pill = UIFactory.Image(card, name, GameArt.Get("pill"), Cards.Row).GameObject;
        pill.Place(Anchors.Top, new Vector2(x, -(Cards.ContentTop + 40f)), new Vector2(230f, 110f), new Vector2(0.5f, 1f));
        Cards.Icon(pill, "Icon", icon, Anchors.Left, new Vector2(14f, 0f), new Vector2(86f, 86f));
        return Cards.Label(pill, "Amount", "0", 56f, Anchors.Right, new Vector2(-20f, 0f), new Vector2(110f, 90f), TextAlign.Right);
    }

    private static GameObject Row(GameObject page, string name, int index)
    {
        const float height = 210f;
        const float gap = 26f;
        var row = UIFactory.Image(page, name, GameArt.Get("pill"), Cards.Row).GameObject;
        var rt = row.EnsureRect();
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = new Vector2(0f, -(index * (height + gap)));
        rt.Size = new Vector2(0f, height);
        return row;
    }

    /// <summary>One offer: its icon (with the stock owned, for spells), the gain, the price with a crystal, and a gold buy button.</summary>
    private static (UIText? Count, UIText Price) Offer(GameObject page, int index, Sprite icon, string gain, string buyLabel, Action onBuy, bool withCount, bool pile = false)
    {
        var row = Row(page, "Offer" + (index + 1).ToString(CultureInfo.InvariantCulture), index);
        if (pile)
        {
            // A pack reads as a pile: two smaller copies peek out behind the front one.
            Cards.Icon(row, "PileLeft", icon, Anchors.Left, new Vector2(22f, 26f), new Vector2(104f, 104f));
            Cards.Icon(row, "PileRight", icon, Anchors.Left, new Vector2(94f, 26f), new Vector2(104f, 104f));
        }
        var iconImage = Cards.Icon(row, "Icon", icon, Anchors.Left, new Vector2(40f, 0f), new Vector2(140f, 140f));
        UIText? count = null;
        if (withCount)
        {
            var badge = UIFactory.Image(iconImage.GameObject, "Badge", GameArt.Get("pill"), new Color(0.08f, 0.1f, 0.22f, 0.92f)).GameObject;
            badge.Place(Anchors.TopRight, new Vector2(30f, 20f), new Vector2(90f, 64f));
            count = Cards.Label(badge, "Count", "0", 42f, Anchors.Center, Vector2.Zero, new Vector2(80f, 56f));
        }
        Cards.Label(row, "Gain", gain, 60f, Anchors.Left, new Vector2(200f, 0f), new Vector2(130f, 120f), TextAlign.Left, Cards.Title);
        Cards.Icon(row, "PriceIcon", GameArt.Get("crystal"), Anchors.Left, new Vector2(340f, 0f), new Vector2(80f, 80f));
        var price = Cards.Label(row, "Price", "0", 58f, Anchors.Left, new Vector2(428f, 0f), new Vector2(110f, 120f), TextAlign.Left);
        var button = Cards.Gold(row, "Buy", buyLabel, onBuy);
        button.GameObject.Place(Anchors.Right, new Vector2(-30f, 0f), new Vector2(300f, 140f));
        return (count, price);
    }
}
