using System.Numerics;

namespace Gemfall.Platform;

/// <summary>
/// The interface under the root objects named "Canvas": layout on the 1080 x 1920 reference,
/// presses routed to buttons and modal panels before the world sees them, and drawing.
/// The canvas is scaled to fit the viewport and then widened or heightened to cover all of it,
/// so elements anchored to an edge stay on that edge at any aspect ratio.
/// </summary>
public sealed class UISystem
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;
    public const string CanvasName = "Canvas";

    /// <summary>How much smaller and darker a held button is drawn.</summary>
    public const float PressedScale = 0.94f;
    public const float PressedShade = 0.82f;

    private static readonly Color PressedColor = new(PressedShade, PressedShade, PressedShade, 1f);

    private readonly Engine engine;

    // The interface in draw order, rebuilt by every layout; reused so that frames allocate nothing.
    private readonly List<Node> nodes = [];
    private readonly List<(int Order, GameObject Root)> roots = [];
    private float scale = 1f;
    private UIButton? heldButton;
    private UIToggle? heldToggle;

    internal UISystem(Engine engine)
    {
        this.engine = engine;
    }

    /// <summary>Viewport pixels per reference pixel, from the last layout.</summary>
    public float Scale => scale;

    /// <summary>The canvas in reference pixels: 1080 x 1920 or wider or taller, from the last layout.</summary>
    public Vector2 CanvasSize { get; private set; } = new(ReferenceWidth, ReferenceHeight);

    /// <summary>Ring drawn around the focused control, and its width in reference pixels.</summary>
    public static readonly Color FocusColor = new(1f, 0.86f, 0.3f);
    private const float FocusWidth = 8f;

    /// <summary>
    /// The button or toggle that the keys or a gamepad work: the arrows move it, a press of
    /// <see cref="SubmitFocus"/> works it. Only controls of the topmost modal panel are taken while
    /// one is open. It is drawn with a ring while <see cref="FocusShown"/>; a press of the pointer hides it.
    /// </summary>
    public GameObject? Focused { get; private set; }

    public bool FocusShown { get; set; }

    /// <summary>The focused control is still there to be worked (not gone with its card).</summary>
    public bool FocusLive
    {
        get
        {
            LayoutScreen();
            return FocusIndex(Math.Max(0, TopModal())) >= 0;
        }
    }

    /// <summary>The button a held press began on, or null.</summary>
    public UIButton? HeldButton => heldButton;

    /// <summary>True while a modal panel is open: every press belongs to the interface.</summary>
    public bool IsModalOpen
    {
        get
        {
            LayoutScreen();
            return TopModal() >= 0;
        }
    }

    /// <summary>The open modal panel drawn on top of all others, or null.</summary>
    public UIModal? TopModalPanel
    {
        get
        {
            LayoutScreen();
            var i = TopModal();
            return i < 0 ? null : nodes[i].Modal;
        }
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / scale;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * scale;

    /// <summary>
    /// The element a press at this viewport pixel (y up) would land on: the topmost button,
    /// toggle or raycast image, looking only at the topmost modal panel and above while one is open.
    /// </summary>
    public GameObject? HitTest(Vector2 screenPixelsYUp)
    {
        LayoutScreen();
        var i = HitIndex(ScreenToCanvas(screenPixelsYUp), Math.Max(0, TopModal()));
        return i < 0 ? null : nodes[i].Go;
    }

    /// <summary>
    /// Moves the focus to the nearest control that way (y up), shows it and returns true. While
    /// it is hidden, the first call only shows it; with no control focused, or the focused one
    /// gone, the card's <see cref="UIModal.DefaultFocus"/> or else the control nearest the middle
    /// of the open card (or of the canvas) is taken. False when there is none that way.
    /// </summary>
    public bool MoveFocus(Vector2 direction)
    {
        LayoutScreen();
        var from = Math.Max(0, TopModal());
        var at = FocusIndex(from);
        var wasShown = FocusShown;
        FocusShown = true;
        engine.RedrawRequested = true;
        if (at >= 0 && (!wasShown || direction == Vector2.Zero))
        {
            return true;
        }
        if (at < 0)
        {
            var modal = TopModal();
            Focused = modal >= 0 ? nodes[modal].Modal!.DefaultFocus : null;
            if (FocusIndex(from) >= 0)
            {
                return true;
            }
            var middle = modal >= 0 ? nodes[modal].Layout.Center : CanvasSize / 2f;
            return TakeFocus(Nearest(from, -1, middle, Vector2.Zero));
        }
        return TakeFocus(Nearest(from, at, nodes[at].Hit.Center, Vector2.Normalize(direction)));
    }

    /// <summary>Shows the focus where it is, or on the control a card starts on; false when there is none.</summary>
    public bool ShowFocus() => MoveFocus(Vector2.Zero);

    /// <summary>Works the focused control as a click would; false when none is focused and shown.</summary>
    public bool SubmitFocus()
    {
        LayoutScreen();
        var at = FocusShown ? FocusIndex(Math.Max(0, TopModal())) : -1;
        if (at < 0)
        {
            return false;
        }
        if (nodes[at].Button is { } button)
        {
            button.Click();
        }
        else if (nodes[at].Toggle is { } toggle)
        {
            toggle.IsOn = !toggle.IsOn;
        }
        engine.RedrawRequested = true;
        return true;
    }

    /// <summary>Focuses this control (shown or not, as <see cref="FocusShown"/> says).</summary>
    public void Focus(GameObject? control)
    {
        Focused = control;
        engine.RedrawRequested = true;
    }

    private bool TakeFocus(int i)
    {
        if (i < 0)
        {
            return false;
        }
        Focused = nodes[i].Go;
        return true;
    }

    private bool Focusable(in Node n) =>
        n.Alpha > 0.01f && n.Hit.Width > 0f && n.Hit.Height > 0f
        && (n.Button is { Interactable: true } || (n.Button is null && n.Toggle is { Interactable: true }));

    private int FocusIndex(int from)
    {
        for (var i = from; i < nodes.Count && Focused is not null; i++)
        {
            if (nodes[i].Go == Focused && Focusable(nodes[i]))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The focusable control nearest the point, only those ahead of it when a direction is given; sideways distance counts double.</summary>
    private int Nearest(int from, int skip, Vector2 point, Vector2 direction)
    {
        var best = -1;
        var bestScore = float.MaxValue;
        for (var i = from; i < nodes.Count; i++)
        {
            if (i == skip || !Focusable(nodes[i]))
            {
                continue;
            }
            var d = nodes[i].Hit.Center - point;
            float score;
            if (direction == Vector2.Zero)
            {
                score = d.Length();
            }
            else
            {
                var along = Vector2.Dot(d, direction);
                if (along < 1f)
                {
                    continue;
                }
                score = along + (2f * MathF.Abs((d.X * direction.Y) - (d.Y * direction.X)));
            }
            if (score < bestScore)
            {
                (best, bestScore) = (i, score);
            }
        }
        return best;
    }

    private void DrawFocus(IDrawBackend backend, Rect viewport)
    {
        var at = FocusShown ? FocusIndex(Math.Max(0, TopModal())) : -1;
        if (at < 0)
        {
            return;
        }
        var w = FocusWidth * scale;
        var r = ToWindow(viewport, nodes[at].Drawn);
        r = new Rect(r.X - (2f * w), r.Y - (2f * w), r.Width + (4f * w), r.Height + (4f * w));
        backend.FillRect(new Rect(r.X, r.Y, r.Width, w), FocusColor);
        backend.FillRect(new Rect(r.X, r.YMax - w, r.Width, w), FocusColor);
        backend.FillRect(new Rect(r.X, r.Y + w, w, r.Height - (2f * w)), FocusColor);
        backend.FillRect(new Rect(r.XMax - w, r.Y + w, w, r.Height - (2f * w)), FocusColor);
    }

    /// <summary>Where an interface object is drawn, in viewport pixels with y up; null if it is not shown.</summary>
    public Rect? ScreenRectOf(GameObject go)
    {
        LayoutScreen();
        foreach (var n in nodes)
        {
            if (n.Go == go)
            {
                var r = n.Drawn;
                return new Rect(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
            }
        }
        return null;
    }

    /// <summary>Lays the interface out for a viewport of this many pixels; fills every <see cref="RectTransform.LastRect"/>.</summary>
    public void Layout(float viewportWidth, float viewportHeight)
    {
        nodes.Clear();
        var w = MathF.Max(1f, viewportWidth);
        var h = MathF.Max(1f, viewportHeight);
        scale = MathF.Min(w / ReferenceWidth, h / ReferenceHeight);
        CanvasSize = new Vector2(w / scale, h / scale);
        var canvas = new Rect(0f, 0f, CanvasSize.X, CanvasSize.Y);
        roots.Clear();
        var objects = engine.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Transform.Parent is null && o.Name == CanvasName && o.ActiveSelf && !o.IsDestroyed)
            {
                // Insertion keeps creation order among equal orders; there are only ever a few canvases.
                var order = o.GetComponent<UICanvas>()?.SortingOrder ?? 0;
                var at = roots.Count;
                while (at > 0 && roots[at - 1].Order > order)
                {
                    at--;
                }
                roots.Insert(at, (order, o));
            }
        }
        foreach (var (_, root) in roots)
        {
            Add(root, -1, canvas, Affine.Identity, 1f, Color.White, null, isRoot: true);
        }
    }

    /// <summary>Routes this frame's press to the interface; runs before the world's handlers.</summary>
    internal void ProcessInput()
    {
        LayoutScreen();
        var input = engine.Input;
        var p = ScreenToCanvas(input.PointerPosition);
        if (input.PointerPressed)
        {
            FocusShown = false;
            Release();
            Press(p);
            return;
        }
        if (heldButton is null && heldToggle is null)
        {
            return;
        }
        var handler = (Component?)heldButton ?? heldToggle!;
        var over = IsLive(handler) && IsOver(handler, p);
        if (input.PointerHeld)
        {
            if (heldButton is not null && heldButton.Pressed != over)
            {
                heldButton.Pressed = over;
                engine.RedrawRequested = true;
            }
            return;
        }
        var button = heldButton;
        var toggle = heldToggle;
        Release();
        if (!input.PointerReleased || input.PointerCanceled || !over)
        {
            return;
        }
        if (button is { Interactable: true })
        {
            button.Click();
        }
        else if (toggle is { Interactable: true })
        {
            toggle.IsOn = !toggle.IsOn;
        }
    }

    internal void Draw(IDrawBackend backend, Rect viewport)
    {
        Layout(viewport.Width, viewport.Height);
        foreach (var n in nodes)
        {
            if (n.Modal is not null && n.Alpha > 0f)
            {
                var dim = n.Modal.Dim;
                backend.FillRect(viewport, dim.WithAlpha(dim.A * n.Alpha));
            }
            if (n.Alpha <= 0.002f)
            {
                continue;
            }
            if (n.Image is { Enabled: true } image)
            {
                DrawImage(backend, viewport, n, image);
            }
            if (n.Text is { Enabled: true } text && text.Text.Length > 0)
            {
                DrawText(backend, viewport, n, text);
            }
        }
        DrawFocus(backend, viewport);
    }

    private void LayoutScreen() => Layout(engine.Screen.Width, engine.Screen.Height);

    private void Press(Vector2 p)
    {
        var modal = TopModal();
        var from = Math.Max(0, modal);
        var hit = HitIndex(p, from);
        if (hit < 0 && modal < 0)
        {
            return;
        }
        engine.Input.PointerCaptured = true;
        if (hit < 0)
        {
            return;
        }
        var h = HandlerIndex(hit, from);
        if (h < 0)
        {
            return;
        }
        var n = nodes[h];
        if (n.Button is { Interactable: true } b)
        {
            heldButton = b;
            b.Pressed = true;
            engine.RedrawRequested = true;
        }
        else if (n.Button is null && n.Toggle is { Interactable: true } t)
        {
            heldToggle = t;
        }
    }

    private void Release()
    {
        if (heldButton is { Pressed: true })
        {
            heldButton.Pressed = false;
            engine.RedrawRequested = true;
        }
        heldButton = null;
        heldToggle = null;
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && c.GameObject.ActiveInHierarchy;

    private bool IsOver(Component handler, Vector2 p)
    {
        foreach (var n in nodes)
        {
            if (n.Go == handler.GameObject)
            {
                return n.Hit.Contains(p);
            }
        }
        return false;
    }

    private int TopModal()
    {
        for (var i = nodes.Count - 1; i >= 0; i--)
        {
            if (nodes[i].Modal is not null)
            {
                return i;
            }
        }
        return -1;
    }

    private int HitIndex(Vector2 p, int from)
    {
        for (var i = nodes.Count - 1; i >= from; i--)
        {
            var n = nodes[i];
            var target = n.Button is not null || n.Toggle is not null || n.Image is { RaycastTarget: true, Enabled: true };
            if (target && n.Hit.Contains(p))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The nearest button or toggle at or above a hit element, so a press on a button's picture presses the button.</summary>
    private int HandlerIndex(int i, int from)
    {
        for (; i >= from; i = nodes[i].Parent)
        {
            if (nodes[i].Button is not null || nodes[i].Toggle is not null)
            {
                return i;
            }
        }
        return -1;
    }

    private void Add(GameObject go, int parent, Rect parentRect, Affine parentXf, float parentAlpha, Color parentShade, Color? parentTint, bool isRoot)
    {
        var n = new Node { Go = go, Parent = parent };
        RectTransform? rt = null;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case RectTransform r:
                    rt ??= r;
                    break;
                case UIImage image:
                    n.Image ??= image;
                    break;
                case UIText text:
                    n.Text ??= text;
                    break;
                case UIButton button:
                    n.Button ??= button;
                    break;
                case UIToggle toggle:
                    n.Toggle ??= toggle;
                    break;
                case UIModal modal:
                    n.Modal ??= modal;
                    break;
            }
        }
        var rect = isRoot || rt is null ? parentRect : Place(rt, parentRect);
        if (rt is not null)
        {
            rt.LastRect = rect;
        }
        var v = go.Visual;
        var centre = rect.Center;
        var hitXf = parentXf.Then(v.Scale, centre, v.Offset);
        var pressed = n.Button is { Pressed: true };
        n.Xf = pressed ? parentXf.Then(v.Scale * PressedScale, centre, v.Offset) : hitXf;
        n.Layout = rect;
        n.Drawn = n.Xf.Apply(rect);
        n.Hit = hitXf.Apply(rect);
        n.Alpha = parentAlpha * v.Alpha;
        n.Shade = pressed ? parentShade * PressedColor : parentShade;
        n.Tint = n.Button is { Interactable: false } off ? off.DisabledTint : parentTint;
        var index = nodes.Count;
        nodes.Add(n);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                Add(child, index, rect, n.Xf, n.Alpha, n.Shade, n.Tint, isRoot: false);
            }
        }
    }

    /// <summary>The rectangle of a rect transform inside its parent's, each axis fixed or stretched by its anchors.</summary>
    public static Rect Place(RectTransform rt, Rect parent)
    {
        var (x, w) = Axis(parent.X, parent.Width, rt.AnchorMin.X, rt.AnchorMax.X, rt.Pivot.X, rt.AnchoredPosition.X, rt.Size.X, rt.OffsetMin.X, rt.OffsetMax.X);
        var (y, h) = Axis(parent.Y, parent.Height, rt.AnchorMin.Y, rt.AnchorMax.Y, rt.Pivot.Y, rt.AnchoredPosition.Y, rt.Size.Y, rt.OffsetMin.Y, rt.OffsetMax.Y);
        return new Rect(x, y, w, h);
    }

    private static (float Start, float Length) Axis(float start, float length, float aMin, float aMax, float pivot, float pos, float size, float offMin, float offMax)
    {
        if (aMin == aMax)
        {
            return (start + (aMin * length) + pos - (pivot * size), size);
        }
        var lo = start + (aMin * length) + offMin;
        var hi = start + (aMax * length) + offMax;
        return (lo, MathF.Max(0f, hi - lo));
    }

    private Rect ToWindow(Rect viewport, Rect canvas) => new(
        viewport.X + (canvas.X * scale),
        viewport.Y + viewport.Height - (canvas.YMax * scale),
        canvas.Width * scale,
        canvas.Height * scale);

    private Vector2 ToWindow(Rect viewport, Vector2 canvas) => new(
        viewport.X + (canvas.X * scale),
        viewport.Y + viewport.Height - (canvas.Y * scale));

    private void DrawImage(IDrawBackend backend, Rect viewport, in Node n, UIImage image)
    {
        var color = image.Color * n.Shade;
        if (n.Tint is { } tint)
        {
            color *= tint;
        }
        color = color.WithAlpha(color.A * n.Alpha);
        var dest = ToWindow(viewport, n.Drawn);
        if (color.A <= 0.002f || dest.Width < 0.5f || dest.Height < 0.5f)
        {
            return;
        }
        var sprite = image.Sprite;
        if (sprite is null)
        {
            backend.FillRect(dest, color);
            return;
        }
        if (sprite.Border > 0f)
        {
            var border = MathF.Min(sprite.Border * scale * n.Xf.K, MathF.Min(dest.Width, dest.Height) / 2f);
            backend.DrawSliced(sprite, dest, border, color);
            return;
        }
        if (image.PreserveAspect && sprite.Source.Width > 0f && sprite.Source.Height > 0f)
        {
            var fit = MathF.Min(dest.Width / sprite.Source.Width, dest.Height / sprite.Source.Height);
            var w = sprite.Source.Width * fit;
            var h = sprite.Source.Height * fit;
            dest = new Rect(dest.X + ((dest.Width - w) / 2f), dest.Y + ((dest.Height - h) / 2f), w, h);
        }
        var turn = n.Go.Visual.Rotation;
        if (turn == 0f)
        {
            backend.DrawSprite(sprite, dest, Vector2.Zero, 0f, color);
        }
        else
        {
            // Turned about its centre; the backend places the origin at dest's corner point.
            var half = new Vector2(dest.Width / 2f, dest.Height / 2f);
            backend.DrawSprite(sprite, new Rect(dest.X + half.X, dest.Y + half.Y, dest.Width, dest.Height), half, -turn, color);
        }
    }

    private static readonly Vector2[] RimDirections =
    [
        new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f),
        new(0.707f, 0.707f), new(-0.707f, 0.707f), new(0.707f, -0.707f), new(-0.707f, -0.707f),
    ];

    private void DrawText(IDrawBackend backend, Rect viewport, in Node n, UIText text)
    {
        // Lines are shaped on the laid-out box, so a scale animation does not re-wrap them every frame.
        var cache = text.Cache;
        cache.Update(backend, text, text.FontSize * scale, n.Layout.Width * scale, n.Layout.Height * scale);
        if (cache.Lines.Count == 0 || cache.FontPx * n.Xf.K < 1f)
        {
            return;
        }
        var color = text.Color * n.Shade;
        color = color.WithAlpha(color.A * n.Alpha);
        var r = n.Layout;
        var block = cache.BlockHeight / scale;
        var top = text.VAlign switch
        {
            TextVAlign.Top => r.YMax,
            TextVAlign.Bottom => r.Y + block,
            _ => r.Center.Y + (block / 2f),
        };
        var step = cache.FontPx * TextLayoutCache.LineSpacing / scale;
        var px = cache.FontPx * n.Xf.K;
        var shadowShift = new Vector2(text.ShadowOffset.X, -text.ShadowOffset.Y) * (scale * n.Xf.K);
        var shadow = text.Shadow is { } s ? s.WithAlpha(s.A * n.Alpha * text.Color.A) : (Color?)null;
        var rim = text.Outline is { } o ? o.WithAlpha(o.A * n.Alpha * text.Color.A) : (Color?)null;
        var rimWidth = MathF.Max(1f, text.OutlineWidth * scale * n.Xf.K);
        for (var i = 0; i < cache.Lines.Count; i++)
        {
            var line = cache.Lines[i];
            if (line.Length == 0)
            {
                continue;
            }
            var w = cache.Widths[i] / scale;
            var x = text.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.XMax - w,
                _ => r.Center.X - (w / 2f),
            };
            var at = ToWindow(viewport, n.Xf.Apply(new Vector2(x, top - (i * step))));
            if (shadow is { A: > 0.002f } sc)
            {
                backend.DrawText(line, at + shadowShift, px, sc, text.Bold);
            }
            if (rim is { A: > 0.002f } rc)
            {
                // Eight copies round the letter make a rim even enough at a few pixels.
                foreach (var d in RimDirections)
                {
                    backend.DrawText(line, at + (d * rimWidth), px, rc, text.Bold);
                }
            }
            backend.DrawText(line, at, px, color, text.Bold);
        }
    }

    private struct Node
    {
        public GameObject Go;
        public int Parent;

        /// <summary>Laid-out rectangle, canvas pixels.</summary>
        public Rect Layout;

        /// <summary>As drawn, with animation and the pressed look.</summary>
        public Rect Drawn;

        /// <summary>As drawn, without the pressed look, so a held button does not shrink away from the pointer.</summary>
        public Rect Hit;
        public Affine Xf;
        public float Alpha;
        public Color Shade;
        public Color? Tint;
        public UIImage? Image;
        public UIText? Text;
        public UIButton? Button;
        public UIToggle? Toggle;
        public UIModal? Modal;
    }

    /// <summary>A uniform scale followed by a shift, all the interface's animation needs.</summary>
    private readonly record struct Affine(float K, Vector2 T)
    {
        public static readonly Affine Identity = new(1f, Vector2.Zero);

        public Vector2 Apply(Vector2 p) => (p * K) + T;

        public Rect Apply(Rect r) => new((r.X * K) + T.X, (r.Y * K) + T.Y, r.Width * K, r.Height * K);

        /// <summary>This transform after a local scale about a centre and a shift.</summary>
        public Affine Then(float scale, Vector2 centre, Vector2 offset) =>
            new(scale * K, (((centre * (1f - scale)) + offset) * K) + T);
    }
}
