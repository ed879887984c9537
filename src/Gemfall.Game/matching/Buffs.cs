using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The four spell buttons under the board and the spells they cast. The gem and colour spells
/// are armed by their button and cast by a tap on a gem; the two shape spells act at once.
/// Every cast costs one from the player's stock, saved at once.
/// </summary>
public sealed class Buffs : Behaviour
{
    public const int S_D_GEM = 901;
    public const int S_D_COLOR = 902;
    public const int S_D_ROUND = 903;
    public const int S_D_QUARD = 904;

    /// <summary>Diameter of a button at rest, world units.</summary>
    public const float ButtonSize = 1.4f;

    /// <summary>Centre of the button row below the bottom edge of the board.</summary>
    public const float RowDrop = 1.35f;

    /// <summary>Distance between the centres of neighbouring buttons.</summary>
    public const float Pitch = 1.85f;

    private const int GlowOrder = 19;
    private const int BadgeOrder = 20;
    private const int IconOrder = 21;
    private const int StockOrder = 23;
    private const float EmptyAlpha = 0.4f;

    public GameObject? destroyGem;
    public GameObject? destroyColor;
    public GameObject? destroyRound;
    public GameObject? destroyQuard;
    public TextLabel? amountDG;
    public TextLabel? amountDC;
    public TextLabel? amountDR;
    public TextLabel? amountDQ;
    public int curBuff = 0;
    public Vector3 normalScale;
    public Vector3 checkScale;

    /// <summary>The board the spells work on; its shuffle holds them like a fall does.</summary>
    public BoardManager? board;

    private readonly List<GameObject> scratch = [];
    private readonly List<Gem> collected = [];
    private int gemsLayer;

    public override void Start()
    {
        gemsLayer = Layers.NameToLayer(BoardManager.GemsLayerName);
        normalScale = destroyGem?.Transform.LocalScale ?? Vector3.One;
        checkScale = normalScale + new Vector3(0.2f, 0.2f, 0f);
        RefreshLabels();
    }

    public override void Update()
    {
        PulseGlow();
        if (!Input.PointerDownThisFrame || Engine.MainCamera is not { } cam)
        {
            return;
        }
        var world = cam.ScreenToWorld(Input.PointerPosition);
        var hit = Physics.OverlapPoint(world)?.GameObject;
        if (hit is null || !Temp.playing || GameManager.instance is not { } gm)
        {
            return;
        }

        if (hit == destroyGem && gm.spellDestroyGem >= 1)
        {
            Toggle(S_D_GEM, destroyGem);
        }
        if (hit == destroyColor && gm.spellDestroyColor >= 1)
        {
            Toggle(S_D_COLOR, destroyColor);
        }
        var busy = BoardBusy;
        if (hit == destroyRound && !busy && gm.spellDestroyRound >= 1)
        {
            destroyGemsColorPack(S_D_ROUND, "");
            gm.addSpellDestroyRound(-1);
            SetCount(amountDR, gm.spellDestroyRound);
            AfterShapeSpell();
        }
        if (hit == destroyQuard && !busy && gm.spellDestroyQuard >= 1)
        {
            destroyGemsColorPack(S_D_QUARD, "");
            gm.addSpellDestroyQuard(-1);
            SetCount(amountDQ, gm.spellDestroyQuard);
            AfterShapeSpell();
        }
        if (hit.Layer == gemsLayer && curBuff != 0 && !busy && hit.GetComponent<Gem>() is { } gem)
        {
            CastOn(gem, gm);
        }
    }

    /// <summary>Shows <paramref name="gObj"/> as the armed spell, or none when null.</summary>
    public void checkBoxSpell(GameObject? gObj)
    {
        foreach (var button in new[] { destroyGem, destroyColor })
        {
            if (button is not null)
            {
                button.Transform.LocalScale = normalScale;
                button.Transform.Find("glow")?.GameObject.SetActive(false);
            }
        }
        if (gObj is not null)
        {
            gObj.Transform.LocalScale = checkScale;
            gObj.Transform.Find("glow")?.GameObject.SetActive(true);
        }
    }

    /// <summary>
    /// Destroys every settled gem that the spell picks: by colour <paramref name="tag"/> for 902,
    /// by the sprite of its cut for 903 and 904. The gems are all picked before the first one
    /// breaks, so the replacements that appear above the board are never picked.
    /// </summary>
    public void destroyGemsColorPack(int spell, string tag)
    {
        collected.Clear();
        scratch.Clear();
        Engine.ObjectsOnLayer(gemsLayer, scratch);
        foreach (var o in scratch)
        {
            if (o.GetComponent<Gem>() is not { } gem || !IsSettled(gem))
            {
                continue;
            }
            var sprite = o.GetComponent<SpriteRenderer>()?.Sprite?.Name;
            var picked = spell switch
            {
                S_D_QUARD => sprite == "anim_0",
                S_D_ROUND => sprite == "anim_1",
                S_D_COLOR => o.Tag == tag,
                _ => false,
            };
            if (picked)
            {
                collected.Add(gem);
            }
        }
        foreach (var gem in collected)
        {
            gem.DestroyGem();
        }
        collected.Clear();
        scratch.Clear();
    }

    /// <summary>Shows the stock of every spell; empty spells are drawn faded.</summary>
    public void RefreshLabels()
    {
        if (GameManager.instance is not { } gm)
        {
            return;
        }
        SetCount(amountDG, gm.spellDestroyGem);
        SetCount(amountDC, gm.spellDestroyColor);
        SetCount(amountDR, gm.spellDestroyRound);
        SetCount(amountDQ, gm.spellDestroyQuard);
    }

    /// <summary>Builds the spell buttons in a row below the board of a level scene.</summary>
    public static Buffs Build(Engine engine, BoardManager board)
    {
        var root = engine.CreateObject("Buffs");
        var buffs = root.AddComponent<Buffs>();
        buffs.board = board;
        var y = 0.5f - RowDrop;
        var centre = (board.columns + 1) / 2f;
        (buffs.destroyGem, buffs.amountDG) = Button(engine, root, "destroyGem", new Vector2(centre - (1.5f * Pitch), y), Single(GameArt.Get("hammer")));
        (buffs.destroyColor, buffs.amountDC) = Button(engine, root, "destroyColor", new Vector2(centre - (0.5f * Pitch), y), Single(GameArt.Get("prism")));
        (buffs.destroyRound, buffs.amountDR) = Button(engine, root, "destroyRound", new Vector2(centre + (0.5f * Pitch), y), Trio(true));
        (buffs.destroyQuard, buffs.amountDQ) = Button(engine, root, "destroyQuard", new Vector2(centre + (1.5f * Pitch), y), Trio(false));
        return buffs;
    }

    private void Toggle(int spell, GameObject button)
    {
        if (curBuff == spell)
        {
            curBuff = 0;
            checkBoxSpell(null);
        }
        else
        {
            curBuff = spell;
            checkBoxSpell(button);
        }
    }

    private void AfterShapeSpell()
    {
        Temp.canDown = true;
        checkBoxSpell(null);
        curBuff = 0;
        DropDyingSelection();
    }

    private void CastOn(Gem gem, GameManager gm)
    {
        // A gem still falling in or gliding is no target: the spell stays armed for the next tap.
        if (curBuff == S_D_GEM && !IsSettled(gem))
        {
            return;
        }
        Temp.canDown = false;
        if (curBuff == S_D_COLOR)
        {
            destroyGemsColorPack(S_D_COLOR, gem.Tag);
            gm.addSpellDestroyColor(-1);
            SetCount(amountDC, gm.spellDestroyColor);
        }
        if (curBuff == S_D_GEM)
        {
            gem.DestroyGem();
            gm.addSpellDestroyGem(-1);
            SetCount(amountDG, gm.spellDestroyGem);
        }
        Temp.canDown = true;
        curBuff = 0;
        checkBoxSpell(null);
        DropDyingSelection();
    }

    /// <summary>
    /// A selected gem that a spell broke must not be moved by the next tap in the moment before
    /// it is removed, so the selection lets go of it.
    /// </summary>
    private static void DropDyingSelection()
    {
        if (Temp.curGemTouch.Value?.GetComponent<Gem>() is { destroying: true })
        {
            Temp.curGemTouch = Handle<GameObject>.None;
        }
    }

    /// <summary>
    /// Gems are falling, or gliding to the cells of a shuffle: every gem is moving then, so a
    /// spell would find nothing to break and still cost one.
    /// </summary>
    private bool BoardBusy => Temp.listenMove || board is { shuffling: true };

    private static bool IsSettled(Gem gem) =>
        !gem.GameObject.IsDestroyed && gem.Transform.Position.Y < Temp.curRow + 1 && !gem.moving;

    private void SetCount(TextLabel? label, int count)
    {
        if (label is null)
        {
            return;
        }
        label.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        label.Size = label.Text.Length > 2 ? 0.26f : 0.36f;
        var button = label.GameObject.Transform.Parent?.Parent;
        var icon = button?.Find("icon")?.GameObject;
        if (icon is not null)
        {
            icon.Visual.Alpha = count >= 1 ? 1f : EmptyAlpha;
        }
    }

    private void PulseGlow()
    {
        var armed = curBuff == S_D_GEM ? destroyGem : curBuff == S_D_COLOR ? destroyColor : null;
        if (armed?.Transform.Find("glow")?.GameObject is { } glow)
        {
            glow.Visual.Alpha = 0.75f + (0.25f * MathF.Sin((float)Time.Now * 4f));
            Engine.RedrawRequested = true;
        }
    }

    private static (GameObject Button, TextLabel Stock) Button(Engine engine, GameObject root, string name, Vector2 at, Action<GameObject> icon)
    {
        var button = engine.CreateObject(name, root);
        button.Transform.LocalPosition = new Vector3(at, 0f);
        button.AddComponent(new CircleCollider2D { Radius = ButtonSize / 2f });

        var glow = engine.CreateObject("glow", button);
        glow.AddComponent(new SpriteRenderer { Sprite = SpellArt.Glow, SortingOrder = GlowOrder, Size = new Vector2(ButtonSize * 1.45f) });
        glow.SetActive(false);

        var badge = engine.CreateObject("badge", button);
        badge.AddComponent(new SpriteRenderer { Sprite = SpellArt.Badge, SortingOrder = BadgeOrder, Size = new Vector2(ButtonSize) });

        var iconGo = engine.CreateObject("icon", button);
        icon(iconGo);

        var stock = engine.CreateObject("stock", button);
        stock.Transform.LocalPosition = new Vector3(ButtonSize * 0.36f, ButtonSize * 0.34f, 0f);
        stock.AddComponent(new SpriteRenderer { Sprite = SpellArt.StockBadge, SortingOrder = StockOrder, Size = new Vector2(ButtonSize * 0.42f) });
        var count = engine.CreateObject("count", stock);
        var label = count.AddComponent(new TextLabel { Text = "0", Size = 0.36f, SortingOrder = StockOrder + 1, Outline = 0.05f });
        return (button, label);
    }

    private static Action<GameObject> Single(Sprite sprite) => icon =>
        icon.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = IconOrder, Size = new Vector2(ButtonSize * 0.6f) });

    /// <summary>Three small gems of one cut in different colours: every gem of that cut, whatever its colour.</summary>
    private static Action<GameObject> Trio(bool round) => icon =>
    {
        var spots = new (string Colour, Vector2 At)[]
        {
            ("red", new Vector2(-0.17f, -0.11f)),
            ("blue", new Vector2(0.17f, -0.11f)),
            ("yellow", new Vector2(0f, 0.16f)),
        };
        for (var i = 0; i < spots.Length; i++)
        {
            var gem = icon.Engine.CreateObject("gem", icon);
            gem.Transform.LocalPosition = new Vector3(spots[i].At * ButtonSize, 0f);
            gem.AddComponent(new SpriteRenderer { Sprite = GameArt.Gem(spots[i].Colour, round), SortingOrder = IconOrder + i, Size = new Vector2(ButtonSize * 0.34f) });
        }
    };
}
