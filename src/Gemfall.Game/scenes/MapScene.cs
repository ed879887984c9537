using System.Globalization;
using System.Numerics;
using System.Xml;
using System.Xml.Linq;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// Scene 0: the level map. The tall night picture, a cloud button per level along its path,
/// the scrolling camera, the fixed top bar, the level description card and the loading screen.
/// </summary>
public static class MapScene
{
    /// <summary>
    /// SettingsManager.MapScene holds the same number on its own and loads that scene after a
    /// language change, so the two constants must change together.
    /// </summary>
    public const int Index = 0;

    /// <summary>Height of level 1's button; the camera sits at 0 with it in the lower half of the view.</summary>
    public const float FirstButtonY = -4f;

    /// <summary>The level buttons keep inside heights <see cref="FirstButtonY"/> to this.</summary>
    public const float LastButtonY = 92f;

    /// <summary>
    /// Largest height between neighbouring buttons. The range from -4 to 92 is 96 units, so up to
    /// 41 levels (40 gaps) keep 2.4; with more, Build squeezes them, and 61 levels stand 1.6 apart.
    /// </summary>
    public const float MaxStep = 2.4f;

    /// <summary>Half the width of the map the camera shows, world units.</summary>
    public const float HalfViewWidth = 4.6f;

    /// <summary>The top bar's height in reference pixels; the camera's first view keeps buttons clear of its edge.</summary>
    public const float TopBarHeight = 170f;

    /// <summary>The top bar's ground.</summary>
    public static readonly Color Shade = new(0.03f, 0.04f, 0.12f);

    private static readonly Color LockedStar = new(0.2f, 0.23f, 0.45f, 0.9f);

    /// <summary>The shared pictures the map and its cards show, built together before its first frame.</summary>
    public static readonly IReadOnlyList<string> Art =
    [
        "crystal", "heart", "pill", "card", "button_round", "button_gold", "button_plain", "star_full", "star_empty", "lock", "marker", "halo",
        // The level card's goal and limit icons, and the shop's offers.
        "cursor", "clock", "moves", "score", "goal_collect", "shape_round", "shape_square", "gem_violet_round", "gem_violet_square",
        .. Spells.All.ToArray().Select(s => s.Icon),
    ];

    /// <summary>Screen pixels to a world unit on the map, for a viewport of that size.</summary>
    public static float ScreenPixelsPerUnit(int width, int height) =>
        height / (2f * HalfViewHeight(width / (float)height));

    /// <summary>Half the height of the map the camera shows at that aspect, world units.</summary>
    private static float HalfViewHeight(float aspect) => Math.Clamp(HalfViewWidth / aspect, 4f, 9.5f);

    public static void Build(Engine engine)
    {
        GameArt.Build(Art);
        CommonObjects.Build(engine);
        var count = LevelCount(engine);
        // Escape closes the shop or the settings; the level card reads Escape itself.
        var keys = engine.CreateObject("Keys");
        keys.AddComponent(new CardFocus { screenButtons = true });
        keys.AddComponent<KeyCommands>();

        var camera = engine.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        var cam = camera.AddComponent<Camera>();
        var aspect = engine.Screen.Width / (float)engine.Screen.Height;
        cam.OrthographicSize = HalfViewHeight(aspect);
        cam.Background = new Color(0.05f, 0.06f, 0.17f);
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var scroll = camera.AddComponent<ScrollCamera>();
        scroll.topBarHeight = TopBarHeight;

        var map = engine.CreateObject("Map");
        var strips = new SpriteRenderer[MapArt.TileCount];
        for (var i = 0; i < strips.Length; i++)
        {
            var (center, size) = MapArt.Placement(i);
            var go = engine.CreateObject($"map_{i}", map);
            go.Transform.LocalPosition = new Vector3(center, 0f);
            strips[i] = go.AddComponent(new SpriteRenderer { Size = size, SortingOrder = -100 });
        }
        var streamer = map.AddComponent<MapStrips>();
        streamer.cam = cam;
        streamer.strips = strips;

        var canvas = UIFactory.Canvas(engine);
        TopBar(canvas);
        var info = LevelInfoCard(canvas);
        var load = LoadingScreen.Build(canvas, out var loadText);
        info.load = load;
        var loader = canvas.AddComponent<LoadLevel>();
        loader.load = load;

        var step = count > 1 ? MathF.Min(MaxStep, (LastButtonY - FirstButtonY) / (count - 1)) : MaxStep;
        var clouds = new GameObject[count];
        for (var i = 0; i < count; i++)
        {
            clouds[i] = Cloud(engine, map, i + 1, FirstButtonY + (i * step), info.GameObject);
        }
        scroll.cloudsArray = clouds;
        MapCursor.Build(engine, clouds, scroll);
        var mark = engine.CreateObject("NextLevel", map);
        mark.AddComponent(new SpriteRenderer { Sprite = MapArt.Halo, Size = new Vector2(2.6f, 2.6f), SortingOrder = -1 });
        mark.AddComponent<NextLevelMark>().clouds = clouds;

        var soon = engine.CreateObject("ComingSoon", map);
        var soonY = FirstButtonY + ((count - 1) * step) + 2f;
        // Centred: the longest translation needs most of the view's width.
        soon.Transform.LocalPosition = new Vector3(0f, soonY, 0f);
        soon.AddComponent(new TextLabel { Size = 0.5f, Color = Cards.Title, SortingOrder = 12, Outline = 0.08f });
        // A pool of shadow under the words, so the picture behind never fights them.
        var plate = engine.CreateObject("Plate", soon);
        plate.AddComponent(new SpriteRenderer { Sprite = MapArt.Halo, Size = new Vector2(7f, 2.4f), Color = new Color(0.02f, 0.02f, 0.08f, 0.95f), SortingOrder = 11 });

        var first = engine.CreateObject("FirstScene").AddComponent<FirstScene>();
        first.loadText = loadText;
        first.comingSoon = soon;
    }

    /// <summary>
    /// Levels on the map: the entries level_1, level_2, ... of the definitions up to the first
    /// gap. Without readable definitions the map still offers level 1, which plays its fallback.
    /// </summary>
    public static int LevelCount(Engine engine)
    {
        var text = engine.Resources.Load("levels");
        XElement? root = null;
        try
        {
            // Parse also throws XmlException for a document type declaration or nesting deeper
            // than 32, so those end in the same fallback as malformed text.
            root = text is null ? null : ContentXml.Parse(text).Root;
        }
        catch (XmlException e)
        {
            engine.Log.Error($"The level definitions \"levels\" are not readable: {e.Message}");
        }
        // Reached both when the text is missing and when it failed to parse; the second case logs
        // two errors, the first naming the cause.
        if (root is null)
        {
            engine.Log.Error("The map has no level definitions; it shows level 1 only.");
            return 1;
        }
        var n = 0;
        while (root.Element("level_" + (n + 1).ToString(CultureInfo.InvariantCulture)) is not null)
        {
            n++;
        }
        // Counts the root's direct children by prefix, to notice entries the walk above never
        // reached. With level_1, level_2 and level_4, n is 2 and entries is 3, so level 3 is
        // reported as skipped and the map ends at 2.
        var entries = root.Elements().Count(e => e.Name.LocalName.StartsWith("level_", StringComparison.Ordinal));
        if (n == 0)
        {
            engine.Log.Error("The level definitions have no level_1; the map shows level 1 only.");
        }
        else if (entries > n)
        {
            engine.Log.Error($"The level definitions skip level {n + 1}; the map ends at level {n}.");
        }
        return Math.Max(1, n);
    }

    /// <summary>
    /// Keeps a button's centre 1.4 units inside the 4.6 the camera normally shows to each side,
    /// however far the path swings out.
    /// </summary>
    private static float PathXClamped(float y) => Math.Clamp(MapArt.PathX(y), -3.2f, 3.2f);

    private static GameObject Cloud(Engine engine, GameObject map, int level, float y, GameObject infoPanel)
    {
        var root = engine.CreateObject($"Level{level}", map);
        root.Transform.LocalPosition = new Vector3(PathXClamped(y), y, 0f);
        var badge = MapArt.Cloud;
        var size = badge.WorldSize;
        root.AddComponent(new SpriteRenderer { Sprite = badge, SortingOrder = 0 });
        root.AddComponent(new BoxCollider2D { Size = new Vector2(size.X * 0.9f, size.Y + 0.3f), Offset = new Vector2(0f, -0.1f) });

        var number = engine.CreateObject("numLvl", root);
        number.Transform.LocalPosition = new Vector3(0.02f, 0.05f, 0f);
        number.AddComponent(new TextLabel { Size = 0.56f, SortingOrder = 4, Outline = 0.09f, OutlineColor = new Color(0.05f, 0.05f, 0.2f, 0.85f) });

        var stars = new GameObject[3];
        for (var k = 0; k < 3; k++)
        {
            var star = engine.CreateObject($"star{k + 1}", root);
            star.Transform.LocalPosition = new Vector3((k - 1) * 0.4f, k == 1 ? -0.58f : -0.52f, 0f);
            star.AddComponent(new SpriteRenderer { Sprite = GameArt.Get("star_full"), Size = new Vector2(0.36f, 0.36f), Color = LockedStar, SortingOrder = 2 });
            stars[k] = star;
        }

        // The level to play next: a glow behind its badge and a pin above it.
        var here = engine.CreateObject("here", root);
        var halo = engine.CreateObject("halo", here);
        halo.AddComponent(new SpriteRenderer { Sprite = GameArt.Get("halo"), Size = new Vector2(size.X * 1.9f, size.X * 1.9f), SortingOrder = -1 });
        var pin = engine.CreateObject("pin", here);
        pin.Transform.LocalPosition = new Vector3(0f, (size.Y / 2f) - 0.05f, 0f);
        pin.AddComponent(new SpriteRenderer { Sprite = GameArt.Get("marker"), Size = new Vector2(0.8f, 1f), SortingOrder = 7 });
        here.SetActive(false);

        // A level not open yet is the same cloud in frosted stone, under its number, with a padlock hung on it.
        var close = engine.CreateObject("close", root);
        close.AddComponent(new SpriteRenderer { Sprite = MapArt.FrozenCloud, SortingOrder = 1 });
        var padlock = engine.CreateObject("lock", close);
        // At the lower right, clear of a two-digit number.
        padlock.Transform.LocalPosition = new Vector3(0.55f, -0.2f, 0f);
        padlock.AddComponent(new SpriteRenderer { Sprite = GameArt.Get("lock"), Size = new Vector2(0.6f, 0.6f), SortingOrder = 6 });

        var cloud = root.AddComponent<LevelCloud>();
        cloud.level = level;
        cloud.infoPanel = infoPanel;
        cloud.numLvl = number;
        cloud.close = close;
        cloud.here = here;
        cloud.star1 = stars[0];
        cloud.star2 = stars[1];
        cloud.star3 = stars[2];
        return root;
    }

    private static void TopBar(GameObject canvas)
    {
        var bar = UIFactory.Rect(canvas, "TopBar", new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, TopBarHeight));
        // The bar takes presses, so a button scrolled under it cannot be opened through it; it is
        // opaque, so a button behind it is out of sight as past the screen's edge, not seen
        // through it where it cannot be pressed.
        UIFactory.Image(bar, "Shade", null, Shade, raycastTarget: true);
        UIFactory.Rect(bar, "Rim", Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, 4f))
            .AddComponent<UIImage>().Color = new Color(0.36f, 0.45f, 0.9f, 0.6f);

        var crystals = Pill(bar, "CrystalPanel", 40f, 280f, GameArt.Get("crystal"), out var crystalText);
        crystals.AddComponent<CrystalPanel>().crystalAmount = crystalText;
        var hearts = Pill(bar, "HitpointPanel", 350f, 240f, GameArt.Get("heart"), out var heartText);
        hearts.AddComponent<HitpointPanel>().heartAmount = heartText;

        var engine = canvas.Engine;
        RoundButton(bar, "ShopButton", -170f, MapArt.ShopIcon, () => Screens.OpenShop(engine));
        RoundButton(bar, "SettingsButton", -40f, MapArt.SettingsIcon, () => Screens.OpenSettings(engine));
    }

    private static GameObject Pill(GameObject bar, string name, float x, float width, Sprite icon, out UIText amount)
    {
        var pill = UIFactory.Anchored(bar, name, Anchors.Left, new Vector2(x, -6f), new Vector2(width, 96f));
        var bg = pill.AddComponent<UIImage>();
        bg.Sprite = GameArt.Get("pill");
        bg.Color = new Color(0.09f, 0.12f, 0.3f, 0.95f);
        var image = UIFactory.Image(pill, "Icon", icon);
        image.PreserveAspect = true;
        image.GameObject.Place(Anchors.Left, new Vector2(-14f, 0f), new Vector2(112f, 112f));
        amount = UIFactory.Text(pill, "Amount", "0", 56f, Color.White);
        amount.GameObject.Fill(100f, 8f, 24f, 8f);
        return pill;
    }

    private static void RoundButton(GameObject bar, string name, float x, Sprite icon, Action onClick)
    {
        var button = UIFactory.Button(bar, name, GameArt.Get("button_round"), null, onClick);
        button.GameObject.Place(Anchors.Right, new Vector2(x, -6f), new Vector2(110f, 110f));
        // Relies on UIFactory.Button putting a UIImage on the button's own object; without one
        // this line would throw.
        button.GetComponent<UIImage>()!.Color = new Color(0.2f, 0.27f, 0.6f);
        var image = UIFactory.Image(button.GameObject, "Icon", icon);
        image.PreserveAspect = true;
        image.GameObject.Fill(20f);
    }

    private static LevelInfo LevelInfoCard(GameObject canvas)
    {
        var modal = UIFactory.ModalPanel(canvas, "LevelInfo", GameArt.Get("card"), new Vector2(920f, 980f), open: false);
        var card = modal.Card!;
        var info = modal.GameObject.AddComponent<LevelInfo>();

        var badge = UIFactory.Image(card, "Badge", MapArt.Cloud);
        badge.GameObject.Place(Anchors.Top, new Vector2(0f, 120f), new Vector2(360f, 276f), new Vector2(0.5f, 1f));
        info.levelNumber = UIFactory.Text(badge.GameObject, "Number", "1", 120f);
        info.levelNumber.GameObject.Fill(40f, 70f, 40f, 40f);

        info.questDesc = RowLabel(card, "QuestDesc", -245f);
        info.iconQuest = RowIcon(card, "IconQuest", -245f);
        info.amountQuestText = RowAmount(card, "AmountQuest", -245f);
        info.typeDesc = RowLabel(card, "TypeDesc", -405f);
        info.iconType = RowIcon(card, "IconType", -405f);
        info.amountTypeText = RowAmount(card, "AmountType", -405f);
        info.profitDesc = RowLabel(card, "ProfitDesc", -565f);
        info.iconProfit = RowIcon(card, "IconProfit", -565f);

        var play = UIFactory.Button(card, "PlayButton", GameArt.Get("button_gold"), "", info.loadLevel);
        play.GameObject.Place(Anchors.Bottom, new Vector2(190f, 80f), new Vector2(400f, 150f), new Vector2(0.5f, 0f));
        info.playBtn = play;
        modal.DefaultFocus = play.GameObject;
        info.playText = play.GameObject.GetComponentInChildren<UIText>();
        if (info.playText is not null)
        {
            info.playText.FontSize = 64f;
            info.playText.Color = new Color(0.25f, 0.13f, 0.02f);
            info.playText.Shadow = new Color(1f, 1f, 1f, 0.3f);
        }

        var back = UIFactory.Button(card, "BackButton", GameArt.Get("button_plain"), "", info.exit);
        back.GameObject.Place(Anchors.Bottom, new Vector2(-210f, 80f), new Vector2(340f, 150f), new Vector2(0.5f, 0f));
        info.exitText = back.GameObject.GetComponentInChildren<UIText>();

        var shop = UIFactory.Button(card, "ShopButton", GameArt.Get("button_gold"), "", info.goShop);
        shop.GameObject.Place(Anchors.Bottom, new Vector2(190f, 80f), new Vector2(400f, 150f), new Vector2(0.5f, 0f));
        if (shop.GameObject.GetComponentInChildren<UIText>() is { } shopText)
        {
            shopText.FontSize = 56f;
            shopText.Color = new Color(0.25f, 0.13f, 0.02f);
            shopText.Shadow = new Color(1f, 1f, 1f, 0.3f);
            shopText.GameObject.Fill(24f, 8f, 24f, 8f);
        }
        shop.GameObject.SetActive(false);
        info.shopBtn = shop;

        // Between the rows and the buttons, saying why the card offers the shop instead of play.
        var noHearts = UIFactory.Text(card, "NoHearts", "", 56f, new Color(1f, 0.55f, 0.6f), TextAlign.Center);
        noHearts.GameObject.Place(Anchors.Bottom, new Vector2(0f, 250f), new Vector2(760f, 90f), new Vector2(0.5f, 0f));
        noHearts.GameObject.SetActive(false);
        info.noHearts = noHearts;

        info.timeSprite = GameArt.Get("clock");
        info.stepSprite = GameArt.Get("moves");
        info.collectSprite = GameArt.Get("goal_collect");
        info.pointsSprite = GameArt.Get("score");
        info.heartSprite = GameArt.Get("heart");
        info.crystalSprite = GameArt.Get("crystal");
        info.gemSpriteArr = [GameArt.Get("shape_round"), GameArt.Gem("violet", false), GameArt.Gem("violet", true)];
        return info;
    }

    private static UIText RowLabel(GameObject card, string name, float y)
    {
        var t = UIFactory.Text(card, name, "", 60f, Cards.Title, TextAlign.Right);
        // Right-aligned against the icon, leaving the card's edge a margin for the longest translation.
        t.GameObject.Place(Anchors.Top, new Vector2(-60f, y), new Vector2(330f, 140f), new Vector2(1f, 0.5f));
        return t;
    }

    private static UIImage RowIcon(GameObject card, string name, float y)
    {
        var image = UIFactory.Image(card, name, null);
        image.PreserveAspect = true;
        image.GameObject.Place(Anchors.Top, new Vector2(20f, y), new Vector2(130f, 130f), new Vector2(0f, 0.5f));
        return image;
    }

    private static UIText RowAmount(GameObject card, string name, float y)
    {
        var t = UIFactory.Text(card, name, "", 76f, Color.White, TextAlign.Left);
        t.GameObject.Place(Anchors.Top, new Vector2(180f, y), new Vector2(240f, 140f), new Vector2(0f, 0.5f));
        return t;
    }
}

/// <summary>Lights the furthest open level, the one the player is most likely to want next.</summary>
public sealed class NextLevelMark : Behaviour
{
    public GameObject[] clouds = [];

    // The buttons were made first, so they have read their locks by now.
    public override void Start()
    {
        // Walks the whole array and keeps the last active cloud, so with levels 1 to 5 open the
        // mark goes to 5.
        GameObject? next = null;
        foreach (var c in clouds)
        {
            if (c.GetComponent<LevelCloud>() is { lvlActive: true })
            {
                next = c;
            }
        }
        // With no clouds, or none active, there is nothing to point at and the mark hides itself.
        if (next is null)
        {
            GameObject.SetActive(false);
            return;
        }
        Transform.Position = next.Transform.Position + new Vector3(0f, -0.05f, 0f);
    }
}

