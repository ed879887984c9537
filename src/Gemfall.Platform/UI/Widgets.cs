using System.Numerics;

namespace Gemfall.Platform;

/// <summary>
/// Places an interface object inside its parent's rectangle, in reference pixels of the
/// 1080 x 1920 canvas with y up. Anchors are fractions of the parent (0,0 bottom left);
/// with both anchors equal the object has a fixed <see cref="Size"/> around its anchor point
/// shifted by <see cref="AnchoredPosition"/>; with anchors apart it stretches, inset by
/// <see cref="OffsetMin"/> and <see cref="OffsetMax"/>. Each axis decides on its own, so a bar
/// can stretch across its parent and keep a fixed height.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 size = new(100f, 100f);
    private Vector2 offsetMin;
    private Vector2 offsetMax;

    public Vector2 AnchorMin { get => anchorMin; set => UIRedraw.Set(this, ref anchorMin, value); }
    public Vector2 AnchorMax { get => anchorMax; set => UIRedraw.Set(this, ref anchorMax, value); }

    /// <summary>Which point of the object sits on its anchor, 0..1 from the bottom left.</summary>
    public Vector2 Pivot { get => pivot; set => UIRedraw.Set(this, ref pivot, value); }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => UIRedraw.Set(this, ref anchoredPosition, value); }
    public Vector2 Size { get => size; set => UIRedraw.Set(this, ref size, value); }

    /// <summary>
    /// Offsets for stretched anchors: of the bottom-left corner from the lower anchor and of the
    /// top-right corner from the upper one (an inset of 20 on every side is (20,20) and (-20,-20)).
    /// </summary>
    public Vector2 OffsetMin { get => offsetMin; set => UIRedraw.Set(this, ref offsetMin, value); }
    public Vector2 OffsetMax { get => offsetMax; set => UIRedraw.Set(this, ref offsetMax, value); }

    /// <summary>The rectangle computed by the last layout, in canvas reference pixels, y up.</summary>
    public Rect LastRect { get; internal set; }
}

/// <summary>
/// Optional on a canvas root: canvases are drawn, and take presses, from the lowest order up,
/// in creation order among equals. A canvas that survives scene loads with a dialog on it
/// needs a higher order than the scenes' own canvases.
/// </summary>
public sealed class UICanvas : Component
{
    private int sortingOrder;

    public int SortingOrder { get => sortingOrder; set => UIRedraw.Set(this, ref sortingOrder, value); }
}

/// <summary>A picture filling its rectangle; sliced sprites keep their border. Without a sprite it fills the rectangle with its colour.</summary>
public sealed class UIImage : Component
{
    private Sprite? sprite;
    private Color color = Color.White;
    private bool enabled = true;
    private bool preserveAspect;

    public Sprite? Sprite { get => sprite; set => UIRedraw.Set(this, ref sprite, value); }
    public Color Color { get => color; set => UIRedraw.Set(this, ref color, value); }
    public bool Enabled { get => enabled; set => UIRedraw.Set(this, ref enabled, value); }

    /// <summary>Takes presses: they do not pass to what lies behind, in the interface or the world.</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Keeps the sprite's aspect inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect { get => preserveAspect; set => UIRedraw.Set(this, ref preserveAspect, value); }
}

/// <summary>Text inside its rectangle, in reference pixels; wraps at word breaks when asked.</summary>
public sealed class UIText : Component
{
    private string text = "";
    private float fontSize = 48f;
    private Color color = Color.White;
    private TextAlign align = TextAlign.Center;
    private TextVAlign vAlign = TextVAlign.Middle;
    private bool wrap;
    private bool bold = true;
    private bool enabled = true;
    private bool shrinkToFit = true;
    private Color? shadow = new Color(0f, 0f, 0f, 0.35f);
    private Vector2 shadowOffset = new(3f, -4f);
    private Color? outline;
    private float outlineWidth = 4f;

    public string Text { get => text; set => UIRedraw.Set(this, ref text, value ?? ""); }
    public float FontSize { get => fontSize; set => UIRedraw.Set(this, ref fontSize, value); }
    public Color Color { get => color; set => UIRedraw.Set(this, ref color, value); }
    public TextAlign Align { get => align; set => UIRedraw.Set(this, ref align, value); }
    public TextVAlign VAlign { get => vAlign; set => UIRedraw.Set(this, ref vAlign, value); }
    public bool Wrap { get => wrap; set => UIRedraw.Set(this, ref wrap, value); }
    public bool Bold { get => bold; set => UIRedraw.Set(this, ref bold, value); }
    public bool Enabled { get => enabled; set => UIRedraw.Set(this, ref enabled, value); }

    /// <summary>Shrinks the font, down to half, until the text fits its rectangle.</summary>
    public bool ShrinkToFit { get => shrinkToFit; set => UIRedraw.Set(this, ref shrinkToFit, value); }
    public Color? Shadow { get => shadow; set => UIRedraw.Set(this, ref shadow, value); }

    /// <summary>Where the shadow sits, in reference pixels, y up.</summary>
    public Vector2 ShadowOffset { get => shadowOffset; set => UIRedraw.Set(this, ref shadowOffset, value); }

    /// <summary>A rim round the letters, for titles and numbers; body text goes without.</summary>
    public Color? Outline { get => outline; set => UIRedraw.Set(this, ref outline, value); }

    /// <summary>The rim's width, in reference pixels.</summary>
    public float OutlineWidth { get => outlineWidth; set => UIRedraw.Set(this, ref outlineWidth, value); }

    /// <summary>The lines of the last drawing, kept while nothing that shapes them changes.</summary>
    internal TextLayoutCache Cache { get; } = new();
}

/// <summary>A pressable interface element; a click is a press and release over it.</summary>
public sealed class UIButton : Component
{
    private readonly List<Action> clicks = [];
    private bool interactable = true;
    private Color disabledTint = new(0.55f, 0.55f, 0.6f, 0.8f);

    public bool Interactable { get => interactable; set => UIRedraw.Set(this, ref interactable, value); }

    /// <summary>True while a press that began on this button is held over it.</summary>
    public bool Pressed { get; internal set; }

    /// <summary>Image tint when the button is not interactable.</summary>
    public Color DisabledTint { get => disabledTint; set => UIRedraw.Set(this, ref disabledTint, value); }

    public void AddClick(Action handler) => clicks.Add(handler);

    public void RemoveAllClicks() => clicks.Clear();

    /// <summary>Runs the click handlers, as a press and release over the button would; a failing handler is logged and the rest still run.</summary>
    public void Click()
    {
        if (!Interactable)
        {
            return;
        }
        foreach (var c in clicks.ToArray())
        {
            try
            {
                c();
            }
            catch (Exception e) when (IsAttached)
            {
                Engine.Log.Error($"Button {Name}", e);
            }
        }
        UIRedraw.Request(this);
    }
}

/// <summary>An on/off switch; a click flips it and reports the new value.</summary>
public sealed class UIToggle : Component
{
    private readonly List<Action<bool>> changed = [];
    private bool isOn = true;
    private bool interactable = true;

    public bool Interactable { get => interactable; set => UIRedraw.Set(this, ref interactable, value); }

    /// <summary>The object shown while on (a check mark); hidden while off.</summary>
    public GameObject? Graphic { get; set; }

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
            {
                return;
            }
            SetIsOnWithoutNotify(value);
            foreach (var c in changed.ToArray())
            {
                try
                {
                    c(value);
                }
                catch (Exception e) when (IsAttached)
                {
                    Engine.Log.Error($"Toggle {Name}", e);
                }
            }
        }
    }

    /// <summary>Sets the value without telling the listeners; for screens that show a stored value.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        Graphic?.SetActive(value);
        UIRedraw.Request(this);
    }

    public void AddListener(Action<bool> handler) => changed.Add(handler);
}

/// <summary>
/// Marks an open panel as modal: while it is active, every press anywhere belongs to the
/// interface, and only the panel and what lies above it can take it.
/// </summary>
public sealed class UIModal : Component
{
    private Color dim = new(0.01f, 0.02f, 0.06f, 0.6f);

    /// <summary>Colour drawn over everything behind the panel.</summary>
    public Color Dim { get => dim; set => UIRedraw.Set(this, ref dim, value); }

    /// <summary>The card that holds the panel's content, when the factory built it.</summary>
    public GameObject? Card { get; set; }

    /// <summary>The control the keys and the pad start on, when there is a safer first choice than the one nearest the middle.</summary>
    public GameObject? DefaultFocus { get; set; }

    public bool IsOpen => IsAttached && GameObject.ActiveInHierarchy;

    public void Open() => GameObject.SetActive(true);

    public void Close() => GameObject.SetActive(false);
}

/// <summary>Interface values that change how a frame looks ask the host for a redraw.</summary>
internal static class UIRedraw
{
    public static void Request(Component c)
    {
        if (c.IsAttached)
        {
            c.Engine.RedrawRequested = true;
        }
    }

    public static void Set<T>(Component owner, ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Request(owner);
        }
    }
}
