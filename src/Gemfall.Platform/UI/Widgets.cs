using System.Numerics;

namespace Gemfall.Platform;

/// <summary>
/// Places an interface object inside its parent's rectangle, in reference pixels of the
/// 1080 x 1920 canvas with y up. Anchors are fractions of the parent (0,0 bottom left);
/// with both anchors equal the object has a fixed <see cref="Size"/> around its anchor point
/// shifted by <see cref="AnchoredPosition"/>; with anchors apart it stretches, inset by
/// <see cref="OffsetMin"/> and <see cref="OffsetMax"/>.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>Which point of the object sits on its anchor, 0..1 from the bottom left.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>Insets for stretched anchors: bottom-left corner offset and top-right corner offset.</summary>
    public Vector2 OffsetMin { get; set; }
    public Vector2 OffsetMax { get; set; }

    /// <summary>The rectangle computed by the last layout, in canvas reference pixels, y up.</summary>
    public Rect LastRect { get; internal set; }
}

/// <summary>A picture filling its rectangle; sliced sprites keep their border.</summary>
public sealed class UIImage : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool Enabled { get; set; } = true;

    /// <summary>Takes presses: they do not pass to what lies behind, in the interface or the world.</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Keeps the sprite's aspect inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }
}

/// <summary>Text inside its rectangle, in reference pixels; wraps at word breaks when asked.</summary>
public sealed class UIText : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 48f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextVAlign VAlign { get; set; } = TextVAlign.Middle;
    public bool Wrap { get; set; }
    public bool Bold { get; set; } = true;
    public bool Enabled { get; set; } = true;

    /// <summary>Shrinks the font, down to half, until the text fits its rectangle.</summary>
    public bool ShrinkToFit { get; set; } = true;
    public Color? Shadow { get; set; } = new Color(0f, 0f, 0f, 0.35f);
}

/// <summary>A pressable interface element; a click is a press and release over it.</summary>
public sealed class UIButton : Component
{
    private readonly List<Action> clicks = [];

    public bool Interactable { get; set; } = true;

    /// <summary>True while a press that began on this button is held over it.</summary>
    public bool Pressed { get; internal set; }

    /// <summary>Image tint when the button is not interactable.</summary>
    public Color DisabledTint { get; set; } = new(0.55f, 0.55f, 0.6f, 0.8f);

    public void AddClick(Action handler) => clicks.Add(handler);

    public void RemoveAllClicks() => clicks.Clear();

    /// <summary>Runs the click handlers, as a press and release over the button would.</summary>
    public void Click()
    {
        if (!Interactable)
        {
            return;
        }
        foreach (var c in clicks.ToArray())
        {
            c();
        }
    }
}

/// <summary>An on/off switch; a click flips it and reports the new value.</summary>
public sealed class UIToggle : Component
{
    private readonly List<Action<bool>> changed = [];
    private bool isOn = true;

    public bool Interactable { get; set; } = true;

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
            isOn = value;
            Graphic?.SetActive(value);
            foreach (var c in changed.ToArray())
            {
                c(value);
            }
        }
    }

    /// <summary>Sets the value without telling the listeners; for screens that show a stored value.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        Graphic?.SetActive(value);
    }

    public void AddListener(Action<bool> handler) => changed.Add(handler);
}

/// <summary>
/// Marks an open panel as modal: while it is active, every press anywhere belongs to the
/// interface, and only the panel and what lies above it can take it.
/// </summary>
public sealed class UIModal : Component
{
    /// <summary>Colour drawn over everything behind the panel.</summary>
    public Color Dim { get; set; } = new(0.01f, 0.02f, 0.06f, 0.6f);
}
