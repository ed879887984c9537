using System.Numerics;

namespace Gemfall.Platform;

/// <summary>Anchor points of a parent rectangle, 0..1 from the bottom left.</summary>
public static class Anchors
{
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
}

/// <summary>
/// Builds interface objects for screens. Everything is in reference pixels of the 1080 x 1920
/// canvas, y up. Made objects are children of <c>parent</c>; widgets that are not given a place
/// fill their parent and can be placed afterwards with <see cref="Place"/> or <see cref="Fill"/>.
/// </summary>
public static class UIFactory
{
    public static readonly Color PlainButtonColor = new(0.16f, 0.24f, 0.45f);

    /// <summary>
    /// A root object named "Canvas" that covers the viewport; the interface hangs under it.
    /// Canvases with a higher <paramref name="sortingOrder"/> are drawn over the others.
    /// </summary>
    public static GameObject Canvas(Engine engine, int sortingOrder = 0)
    {
        var go = engine.CreateObject(UISystem.CanvasName);
        go.Layer = Layers.NameToLayer("UI");
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        go.AddComponent<UICanvas>().SortingOrder = sortingOrder;
        return go;
    }

    /// <summary>An empty rectangle with every rect transform value given.</summary>
    public static GameObject Rect(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var go = Child(parent, name);
        var rt = go.EnsureRect();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = pos;
        rt.Size = size;
        return go;
    }

    /// <summary>A fixed-size rectangle whose own <paramref name="anchor"/> point sits at the parent's, shifted by <paramref name="pos"/>.</summary>
    public static GameObject Anchored(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size) =>
        Rect(parent, name, anchor, anchor, anchor, pos, size);

    /// <summary>A rectangle filling its parent, inset by the same amount on every side.</summary>
    public static GameObject Stretch(GameObject parent, string name, float inset = 0f) =>
        Stretch(parent, name, inset, inset, inset, inset);

    public static GameObject Stretch(GameObject parent, string name, float left, float bottom, float right, float top) =>
        Child(parent, name).Fill(left, bottom, right, top);

    /// <summary>A picture filling its parent; without a sprite, a plain fill of <paramref name="color"/>.</summary>
    public static UIImage Image(GameObject parent, string name, Sprite? sprite, Color? color = null, bool raycastTarget = false)
    {
        var go = Stretch(parent, name);
        var image = go.AddComponent<UIImage>();
        image.Sprite = sprite;
        image.Color = color ?? Color.White;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    /// <summary>A text filling its parent.</summary>
    public static UIText Text(GameObject parent, string name, string text, float fontSize = 48f, Color? color = null, TextAlign align = TextAlign.Center, bool wrap = false)
    {
        var go = Stretch(parent, name);
        var t = go.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color ?? Color.White;
        t.Align = align;
        t.Wrap = wrap;
        return t;
    }

    /// <summary>
    /// A 360 x 140 button in the middle of its parent: its picture (or a plain fill) on the
    /// object itself, and its label, when given, in a child named "Label".
    /// </summary>
    public static UIButton Button(GameObject parent, string name, Sprite? sprite, string? label, Action? onClick)
    {
        var go = Anchored(parent, name, Anchors.Center, Vector2.Zero, new Vector2(360f, 140f));
        var image = go.AddComponent<UIImage>();
        image.Sprite = sprite;
        image.Color = sprite is null ? PlainButtonColor : Color.White;
        image.RaycastTarget = true;
        var button = go.AddComponent<UIButton>();
        if (label is not null)
        {
            var t = Text(go, "Label", label, 52f);
            t.GameObject.Fill(20f, 12f, 20f, 12f);
        }
        if (onClick is not null)
        {
            button.AddClick(onClick);
        }
        return button;
    }

    /// <summary>A 100 x 100 switch: its background on the object, its check mark in a child named "Check".</summary>
    public static UIToggle Toggle(GameObject parent, string name, Sprite? background, Sprite? check, bool isOn, Action<bool>? onChanged = null)
    {
        var go = Anchored(parent, name, Anchors.Center, Vector2.Zero, new Vector2(100f, 100f));
        var bg = go.AddComponent<UIImage>();
        bg.Sprite = background;
        bg.Color = background is null ? PlainButtonColor : Color.White;
        bg.RaycastTarget = true;
        var toggle = go.AddComponent<UIToggle>();
        var mark = Image(go, "Check", check, check is null ? new Color(1f, 0.8f, 0.25f) : null);
        mark.GameObject.Fill(14f);
        toggle.Graphic = mark.GameObject;
        toggle.SetIsOnWithoutNotify(isOn);
        if (onChanged is not null)
        {
            toggle.AddListener(onChanged);
        }
        return toggle;
    }

    /// <summary>
    /// A modal panel: an object covering the canvas that dims what lies behind it, holding a
    /// card of <paramref name="size"/> in the middle (<see cref="UIModal.Card"/>) for the content.
    /// </summary>
    public static UIModal ModalPanel(GameObject parent, string name, Sprite? card, Vector2 size, bool open = true)
    {
        var go = Stretch(parent, name);
        var modal = go.AddComponent<UIModal>();
        var cardGo = Anchored(go, "Card", Anchors.Center, Vector2.Zero, size);
        var image = cardGo.AddComponent<UIImage>();
        image.Sprite = card;
        image.Color = card is null ? new Color(0.1f, 0.14f, 0.28f) : Color.White;
        image.RaycastTarget = true;
        modal.Card = cardGo;
        go.SetActive(open);
        return modal;
    }

    /// <summary>The object's rect transform, added if it has none.</summary>
    public static RectTransform EnsureRect(this GameObject go) =>
        go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>Gives the object a fixed size at an anchor of its parent; the pivot defaults to the anchor.</summary>
    public static GameObject Place(this GameObject go, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var rt = go.EnsureRect();
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? anchor;
        rt.AnchoredPosition = pos;
        rt.Size = size;
        return go;
    }

    /// <summary>Stretches the object over its parent, inset by the same amount on every side.</summary>
    public static GameObject Fill(this GameObject go, float inset = 0f) => go.Fill(inset, inset, inset, inset);

    public static GameObject Fill(this GameObject go, float left, float bottom, float right, float top)
    {
        var rt = go.EnsureRect();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(left, bottom);
        rt.OffsetMax = new Vector2(-right, -top);
        return go;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = parent.Engine.CreateObject(name, parent);
        go.Layer = parent.Layer;
        return go;
    }
}
