using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The spell buttons under the board, one per spell of <see cref="Spells"/>, and the casting:
/// an aimed spell is armed by its button and cast by a tap on a gem; the others act at once.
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

    /// <summary>The buttons and their stock labels, in the order of <see cref="Spells.All"/>.</summary>
    public readonly GameObject?[] buttons = new GameObject?[Spells.All.Length];
    public readonly TextLabel?[] stocks = new TextLabel?[Spells.All.Length];

    public GameObject? destroyGem { get => buttons[0]; set => buttons[0] = value; }
    public GameObject? destroyColor { get => buttons[1]; set => buttons[1] = value; }
    public GameObject? destroyRound { get => buttons[2]; set => buttons[2] = value; }
    public GameObject? destroyQuard { get => buttons[3]; set => buttons[3] = value; }
    public TextLabel? amountDG { get => stocks[0]; set => stocks[0] = value; }
    public TextLabel? amountDC { get => stocks[1]; set => stocks[1] = value; }
    public TextLabel? amountDR { get => stocks[2]; set => stocks[2] = value; }
    public TextLabel? amountDQ { get => stocks[3]; set => stocks[3] = value; }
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
        Tap(Physics.OverlapPoint(cam.ScreenToWorld(Input.PointerPosition))?.GameObject);
    }

    /// <summary>What a tap on this object does: a spell button arms or casts its spell, a gem takes the armed spell.</summary>
    public void Tap(GameObject? hit)
    {
        if (hit is null || !Temp.playing || GameManager.instance is not { } gm)
        {
            return;
        }

        var busy = BoardBusy;
        foreach (var spell in Spells.All)
        {
            if (hit != buttons[spell.Index] || gm.Stock(spell) < 1)
            {
                continue;
            }
            if (spell.Aim != SpellAim.Now)
            {
                Toggle(spell.Id, hit);
            }
            else if (!busy)
            {
                spell.Cast(this, null);
                Spend(spell, gm);
                AfterShapeSpell();
            }
        }
        if (hit.Layer == gemsLayer && Spells.Of(curBuff) is { } armed && !busy && hit.GetComponent<Gem>() is { } gem)
        {
            CastOn(armed, gem, gm);
        }
    }

    /// <summary>Shows <paramref name="gObj"/> as the armed spell, or none when null.</summary>
    public void checkBoxSpell(GameObject? gObj)
    {
        foreach (var spell in Spells.All)
        {
            if (spell.Aim != SpellAim.Now && buttons[spell.Index] is { } button)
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
        foreach (var spell in Spells.All)
        {
            SetCount(stocks[spell.Index], gm.Stock(spell));
        }
    }

    /// <summary>Builds the spell buttons in a row below the board of a level scene.</summary>
    public static Buffs Build(Engine engine, BoardManager board)
    {
        var root = engine.CreateObject("Buffs");
        var buffs = root.AddComponent<Buffs>();
        buffs.board = board;
        var y = 0.5f - RowDrop;
        var centre = (board.columns + 1) / 2f;
        var first = centre - ((Spells.All.Length - 1) * Pitch / 2f);
        foreach (var spell in Spells.All)
        {
            var icon = spell.Cut is { } cut ? Trio(cut == "round") : Single(GameArt.Get(spell.Icon));
            (buffs.buttons[spell.Index], buffs.stocks[spell.Index]) = Button(engine, root, spell.Name, new Vector2(first + (spell.Index * Pitch), y), icon);
        }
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

    private void CastOn(Spell spell, Gem gem, GameManager gm)
    {
        // A gem still falling in or gliding is no target: the spell stays armed for the next tap.
        if (spell.Aim == SpellAim.SettledGem && !IsSettled(gem))
        {
            return;
        }
        Temp.canDown = false;
        spell.Cast(this, gem);
        Spend(spell, gm);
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

    private void Spend(Spell spell, GameManager gm)
    {
        gm.AddStock(spell, -1);
        SetCount(stocks[spell.Index], gm.Stock(spell));
    }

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
        var armed = Spells.Of(curBuff) is { Aim: not SpellAim.Now } spell ? buttons[spell.Index] : null;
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
