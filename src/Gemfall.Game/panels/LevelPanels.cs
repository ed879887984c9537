using System.Globalization;
using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The card a won level opens: stores the stars at once, lights them one second apart while
/// the reward counts up, and credits the reward two seconds after it opened. Round it: a ribbon
/// under the title, rays turning behind the stars for a few seconds, the final score counting
/// up and confetti falling once (neither rays nor confetti move when the player asked for less motion).
/// </summary>
public sealed class WinPanel : Behaviour
{
    public const float StarInterval = 1f;

    public UIText? title;
    public UIText? lootText;
    public UIText? lootCount;
    public UIImage? lootIcon;
    public UIImage? star1;
    public UIImage? star2;
    public UIImage? star3;
    public AudioClip? winClip;
    public GameObject? gameController;
    public int aStar;
    public int countBonus;
    public bool bonusGame;

    /// <summary>Back to the map; also the card's close control.</summary>
    public UIButton? mapButton;

    public const float ScoreCountSeconds = 1.2f;
    public const float RaysSeconds = 5f;
    public const float ConfettiSeconds = 3.6f;
    private const int ConfettiCount = 36;

    public UIText? scoreText;
    public UIImage? rays;
    public UIImage[] confetti = [];

    private Routine? starRoutine;
    private bool credited;
    private int finalScore;

    // A bonus round that earned no star says the time ran out, with the score, in place of "+ 0".
    private GameController? timeUp;
    private int shownScore = -1;

    public override void Start()
    {
        Cards.SetText(title, PanelKit.Text("win"));
        Cards.SetText(lootText, PanelKit.Text("reward"));
        Cards.SetText(mapButton?.GameObject.GetComponentInChildren<UIText>(), PanelKit.Text("continue"));
        gameController = Engine.Find("GameController");
        var gc = gameController?.GetComponent<GameController>();
        bonusGame = gc is not null && LevelTypes.Of(gc.typeLevel)?.Goal == LevelGoal.Bonus;
        ShowCount();
        if (bonusGame && lootIcon is not null)
        {
            lootIcon.Sprite = gc?.heartSprite;
        }
        if (bonusGame && aStar == 0)
        {
            timeUp = gc;
            Cards.SetText(title, PanelKit.Text("time_up"));
            lootIcon?.GameObject.SetActive(false);
            lootCount?.GameObject.SetActive(false);
            ShowTimeUpScore();
        }
    }

    // The last cascades of the round still score after the card opened.
    public override void Update() => ShowTimeUpScore();

    public void setWinPanel(int amountStar)
    {
        SoundManager.instance.Value?.PlaySingle(winClip);
        aStar = amountStar;
        PrefManager.saveLevelStar(amountStar);
        starRoutine = StartRoutine(StarAnimation());
        finalScore = Engine.Find("GameController")?.GetComponent<GameController>()?.score ?? 0;
        StartRoutine(Celebrate(!PrefManager.loadReduceMotion()));
    }

    /// <summary>The score counts up, the rays turn and the confetti falls; all of it ends by itself.</summary>
    private IEnumerator<Wait> Celebrate(bool moving)
    {
        var start = Time.Now;
        var random = new Random(finalScore);
        var drift = new Vector4[confetti.Length];
        for (var i = 0; i < confetti.Length; i++)
        {
            // Where it starts across the card, how fast it falls, how it sways and turns.
            drift[i] = new Vector4((float)random.NextDouble() - 0.5f, 0.7f + (0.6f * (float)random.NextDouble()), (float)random.NextDouble() * MathF.Tau, (float)(random.NextDouble() - 0.5) * 900f);
            confetti[i].GameObject.SetActive(moving);
        }
        var shown = -1;
        while (true)
        {
            var t = (float)(Time.Now - start);
            var share = AnimationClip.Evaluate(Ease.OutQuad, Math.Clamp(t / ScoreCountSeconds, 0f, 1f));
            var value = (int)MathF.Round(finalScore * share);
            if (value != shown)
            {
                shown = value;
                Cards.SetText(scoreText, value.ToString(CultureInfo.InvariantCulture));
            }
            if (rays is not null)
            {
                rays.GameObject.Visual.Alpha = Math.Clamp(t / 0.4f, 0f, 1f);
                if (moving)
                {
                    rays.GameObject.Visual.Rotation = t * 12f;
                }
            }
            for (var i = 0; i < confetti.Length && moving; i++)
            {
                var d = drift[i];
                var go = confetti[i].GameObject;
                var fall = t * d.Y * 480f;
                go.Visual.Offset = new Vector2((d.X * 860f) + (MathF.Sin((t * 3f) + d.Z) * 40f), -fall);
                go.Visual.Rotation = t * d.W;
                go.Visual.Alpha = t < ConfettiSeconds - 0.5f ? 1f : Math.Max(0f, (ConfettiSeconds - t) / 0.5f);
            }
            if (t >= Math.Max(ScoreCountSeconds, moving ? Math.Max(RaysSeconds, ConfettiSeconds) : 0.4f))
            {
                break;
            }
            yield return Wait.NextFrame;
        }
        foreach (var c in confetti)
        {
            c.GameObject.SetActive(false);
        }
    }

    public IEnumerator<Wait> StarAnimation()
    {
        LightStar(star1, 1);
        yield return Wait.ForSeconds(StarInterval);
        LightStar(star2, 2);
        yield return Wait.ForSeconds(StarInterval);
        LightStar(star3, 3);
        Credit();
    }

    /// <summary>
    /// The way back to the map. Pressed before the reward came, it lights the remaining stars
    /// and credits the reward first: a quick tap must not cost the player what the card shows.
    /// </summary>
    public void toMap()
    {
        if (starRoutine is { IsRunning: true } running)
        {
            running.Stop();
            LightStar(star2, 2);
            LightStar(star3, 3);
            Credit();
        }
        LevelFlow.ToMapWithAds(Engine);
    }

    /// <summary>Builds the card under the canvas, inactive until the level rules open it.</summary>
    public static WinPanel Build(Engine engine, GameObject canvas, Sprite? card = null)
    {
        _ = engine;
        var modal = PanelKit.Card(canvas, "WinPanel", new Vector2(920f, 1080f), card, out var titleText);
        var body = modal.Card!;
        var panel = modal.GameObject.AddComponent<WinPanel>();
        panel.title = titleText;
        panel.winClip = GameAudio.Get("win");

        // Behind everything on the card: the rays round the middle star.
        var backdrop = UIFactory.Stretch(body, "Backdrop");
        backdrop.Transform.SetSiblingIndex(0);
        panel.rays = PanelKit.Icon(backdrop, "Rays", GameArt.Get("rays"), Anchors.Center, new Vector2(0f, 220f), 740f, new Color(1f, 0.9f, 0.6f, 0.55f));
        // The ribbon under the title, standing out above the card's top edge.
        var ribbon = UIFactory.Anchored(body, "Ribbon", Anchors.Top, new Vector2(0f, 9f), new Vector2(630f, 157.5f));
        ribbon.AddComponent<UIImage>().Sprite = GameArt.Get("ribbon");
        ribbon.Transform.SetSiblingIndex(1);
        titleText.Color = Color.White;

        // The middle star stands a little higher and larger, as on a podium.
        panel.star1 = Star(body, "Star1", new Vector2(-250f, 190f), 190f);
        panel.star2 = Star(body, "Star2", new Vector2(0f, 240f), 240f);
        panel.star3 = Star(body, "Star3", new Vector2(250f, 190f), 190f);

        panel.scoreText = Cards.Headline(PanelKit.Label(body, "ScoreText", Anchors.Center, new Vector2(0f, 62f), new Vector2(300f, 96f), 80f, Color.White));
        panel.lootText = Cards.Prose(PanelKit.Label(body, "LootText", Anchors.Center, new Vector2(0f, -30f), new Vector2(700f, 80f), 52f, Cards.Body));
        panel.lootIcon = PanelKit.Icon(body, "LootIcon", GameArt.Get("crystal"), Anchors.Center, new Vector2(-90f, -140f), 130f);
        panel.lootCount = PanelKit.Label(body, "LootCount", Anchors.Center, new Vector2(100f, -140f), new Vector2(240f, 120f), 84f, Cards.Title);
        panel.lootCount.Text = "+ 0";

        panel.mapButton = PanelKit.Primary(body, "MapButton", "", panel.toMap, new Vector2(0f, 70f));
        PanelKit.Close(body, panel.toMap);

        // Over the card, falling from above it; made once, shown once per win.
        var colours = new[] { new Color(1f, 0.3f, 0.4f), new Color(0.3f, 0.7f, 1f), new Color(1f, 0.8f, 0.2f), new Color(0.4f, 0.9f, 0.4f), new Color(0.8f, 0.5f, 1f) };
        panel.confetti = new UIImage[ConfettiCount];
        for (var i = 0; i < ConfettiCount; i++)
        {
            var piece = UIFactory.Anchored(modal.GameObject, "Confetti", Anchors.Top, new Vector2(0f, 120f), new Vector2(22f, 34f));
            var image = piece.AddComponent<UIImage>();
            image.Sprite = GameArt.Get("white");
            image.Color = colours[i % colours.Length];
            piece.SetActive(false);
            panel.confetti[i] = image;
        }
        return panel;
    }

    private void Credit()
    {
        if (credited)
        {
            return;
        }
        credited = true;
        if (GameManager.instance is not { } gm)
        {
            Log.Error("The win reward could not be credited: there is no GameManager.");
            return;
        }
        if (bonusGame)
        {
            gm.heart += countBonus;
            PrefManager.saveHearts(gm.heart);
        }
        else
        {
            gm.crystal += countBonus;
            PrefManager.saveCrystal(gm.crystal);
        }
        SoundManager.instance.Value?.PlaySingle(GameAudio.Get("coin"));
    }

    private void LightStar(UIImage? star, int k)
    {
        if (aStar < k || countBonus >= k)
        {
            return;
        }
        star?.GetComponent<Animator>()?.SetTrigger(GameController.StarTrigger);
        countBonus++;
        ShowCount();
    }

    private void ShowTimeUpScore()
    {
        if (timeUp is null || timeUp.score == shownScore)
        {
            return;
        }
        shownScore = timeUp.score;
        Cards.SetText(lootText, PanelKit.Text("bonus_score").Replace("{0}", shownScore.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }

    private void ShowCount() => Cards.SetText(lootCount, "+ " + countBonus.ToString(CultureInfo.InvariantCulture));

    private static UIImage Star(GameObject body, string name, Vector2 pos, float size)
    {
        PanelKit.Icon(body, name + "Slot", GameArt.Get("star_empty"), Anchors.Center, pos, size, new Color(1f, 1f, 1f, 0.5f));
        var star = PanelKit.Icon(body, name, GameArt.Get("star_full"), Anchors.Center, pos, size, new Color(1f, 0.84f, 0.3f, 0f));
        star.GameObject.AddComponent<Animator>().On(GameController.StarTrigger, LevelHud.StarClip(0f));
        return star;
    }
}

/// <summary>
/// The card a lost level opens: more time or more moves for crystals, which resumes the
/// level, or giving up for a heart, which returns to the map.
/// </summary>
public sealed class LosePanel : Behaviour
{
    public UIText? title;
    public UIText? itemCount;
    public UIText? crystalCount;
    public UIText? noCrystalText;
    public UIText? goShopText;
    public UIText? amountHearts;
    public UIText? amountCrystal;
    public UIImage? itemIcon;
    public GameObject? noCrystalPanel;
    public GameObject? gameController;
    public int amountAdCounter;

    public UIButton? buyButton;
    public UIButton? giveUpButton;

    private int shownHearts = int.MinValue;
    private int shownCrystals = int.MinValue;
    private int shownToGo = int.MinValue;

    /// <summary>How close the player came: what the goal still lacks, and a bar of what was done.</summary>
    public UIText? toGoText;
    public RectTransform? toGoBar;

    public override void Start()
    {
        Cards.SetText(crystalCount, PanelKit.Text("for") + " 10");
        Cards.SetText(noCrystalText, PanelKit.Text("no_crystal"));
        Cards.SetText(goShopText, PanelKit.Text("go_shop"));
        Cards.SetText(giveUpButton?.GameObject.GetComponentInChildren<UIText>(), PanelKit.Text("give_up"));
        ShowStock();

        var gc = Controller();
        // Types outside the table are never lost; should one be, the limit it runs decides.
        var timed = gc is not null && (LevelTypes.Of(gc.typeLevel)?.Timed ?? gc.timeType);
        Cards.SetText(title, PanelKit.Text(timed ? "add_time" : "add_step"));
        if (itemIcon is not null)
        {
            itemIcon.Sprite = timed ? gc?.timeSprite : gc?.stepSprite;
        }
        amountAdCounter = timed ? Temp.ADDIT_TIME : Temp.ADDIT_STEP;
        Cards.SetText(itemCount, "+ " + amountAdCounter.ToString(CultureInfo.InvariantCulture));
    }

    // The stock shown follows the player's own purchases: after buying once and losing again
    // the card must not show the crystals spent as still there.
    public override void Update()
    {
        ShowStock();
        ShowToGo();
    }

    private void ShowToGo()
    {
        if (Controller() is not { } gc || LevelTypes.Of(gc.typeLevel) is not { } kind)
        {
            return;
        }
        var points = kind.Goal == LevelGoal.Points;
        var left = Math.Max(0, points ? gc.quest - gc.score : gc.quest);
        if (left == shownToGo)
        {
            return;
        }
        shownToGo = left;
        var whole = Math.Max(1, points ? gc.quest : gc.questStart);
        Cards.SetText(toGoText, string.Format(CultureInfo.InvariantCulture, PanelKit.Text("to_go"), left));
        LevelHud.SetProgress(toGoBar, 1f - ((float)left / whole));
    }

    public void addMoreCounter()
    {
        if (GameManager.instance is not { } gm)
        {
            Log.Error("More time or moves cannot be bought: there is no GameManager.");
            return;
        }
        if (gm.crystal < Temp.ADDIT_PRICE)
        {
            noCrystalPanel?.GetComponent<NoCrystalPanel>()?.open();
            SoundManager.instance.Value?.PlaySingle(GameAudio.Get("refuse"));
            return;
        }
        gm.crystal -= Temp.ADDIT_PRICE;
        PrefManager.saveCrystal(gm.crystal);
        SoundManager.instance.Value?.PlaySingle(GameAudio.Get("coin"));
        Controller()?.setCounter(amountAdCounter);
        GameObject.SetActive(false);
    }

    public void loseLevel() => LevelFlow.ToMapForAHeart(Engine, "Giving up");

    /// <summary>Builds the card and its no-crystal card under the canvas, both inactive.</summary>
    public static LosePanel Build(Engine engine, GameObject canvas, Sprite? card = null)
    {
        var modal = PanelKit.Card(canvas, "LosePanel", new Vector2(920f, 1080f), card, out var titleText);
        var body = modal.Card!;
        var panel = modal.GameObject.AddComponent<LosePanel>();
        panel.title = titleText;

        panel.amountHearts = PanelKit.Pill(body, "Hearts", GameArt.Get("heart"), Anchors.Top, new Vector2(-140f, -230f));
        panel.amountCrystal = PanelKit.Pill(body, "Crystals", GameArt.Get("crystal"), Anchors.Top, new Vector2(140f, -230f));

        panel.itemIcon = PanelKit.Icon(body, "ItemIcon", null, Anchors.Center, new Vector2(-110f, 80f), 180f);
        panel.itemCount = PanelKit.Label(body, "ItemCount", Anchors.Center, new Vector2(110f, 80f), new Vector2(260f, 150f), 100f, Cards.Title);

        panel.toGoText = Cards.Prose(PanelKit.Label(body, "ToGo", Anchors.Center, new Vector2(0f, -50f), new Vector2(760f, 70f), 52f, Cards.Body));
        panel.toGoBar = LevelHud.Bar(body, new Vector2(0f, -105f));

        panel.buyButton = PanelKit.Primary(body, "BuyButton", "", panel.addMoreCounter, new Vector2(0f, 250f));
        panel.crystalCount = panel.buyButton.GameObject.GetComponentInChildren<UIText>();
        panel.crystalCount?.GameObject.Fill(40f, 12f, 150f, 12f);
        PanelKit.Icon(panel.buyButton.GameObject, "Crystal", GameArt.Get("crystal"), Anchors.Right, new Vector2(-40f, 0f), 96f);

        // No close control: a player reads it as "close", and giving up costs a heart. The two
        // buttons are the only ways on, and the give-up one says what it costs.
        panel.giveUpButton = PanelKit.Secondary(body, "GiveUpButton", "", panel.loseLevel, new Vector2(0f, 70f), new Vector2(520f, 140f));
        panel.giveUpButton.GameObject.GetComponentInChildren<UIText>()?.GameObject.Fill(30f, 10f, 190f, 10f);
        var cost = PanelKit.Label(panel.giveUpButton.GameObject, "Cost", Anchors.Right, new Vector2(-100f, 0f), new Vector2(90f, 100f), 52f);
        cost.Text = "-1";
        PanelKit.Icon(panel.giveUpButton.GameObject, "Heart", GameArt.Get("heart"), Anchors.Right, new Vector2(-20f, 0f), 80f);

        var noCrystal = NoCrystalPanel.Build(engine, canvas);
        noCrystal.under = panel.GameObject;
        panel.noCrystalPanel = noCrystal.GameObject;
        panel.noCrystalText = noCrystal.message;
        panel.goShopText = noCrystal.goShopText;
        return panel;
    }

    private GameController? Controller()
    {
        if (gameController is null || gameController.IsDestroyed)
        {
            gameController = Engine.Find("GameController");
        }
        return gameController?.GetComponent<GameController>();
    }

    private void ShowStock()
    {
        if (GameManager.instance is not { } gm)
        {
            return;
        }
        if (gm.heart != shownHearts)
        {
            shownHearts = gm.heart;
            Cards.SetText(amountHearts, shownHearts.ToString(CultureInfo.InvariantCulture));
        }
        if (gm.crystal != shownCrystals)
        {
            shownCrystals = gm.crystal;
            Cards.SetText(amountCrystal, shownCrystals.ToString(CultureInfo.InvariantCulture));
        }
    }
}
