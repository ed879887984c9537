/*
 * Assembles a small interactive scene whose pictures are computed pixel by pixel instead of
 * loaded. Build wires the parts together: the button's click handler rewrites the title, and the
 * gem's behaviour holds the subtitle so that a press can rewrite it. After that DemoGem.Update
 * does the work each frame, testing the pointer against the gem's collider and then setting tint
 * and scale. SoftCircle and RoundedRect fill RGBA buffers through ToByte, which absorbs values
 * outside 0 to 1.
 */
using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// A stand-in scene 0 for the desktop front end while the map is built: a camera, a gem-like
/// sprite that lights up under the pointer and pulses when pressed, world texts and a button.
/// </summary>
public static class DemoScene
{
    public const string GreetingText = "Gemfall";

    public static void Build(Engine engine)
    {
        var camera = engine.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        // Half the visible height, so the view spans 10 units and the texts at 3.2 and -2.3 fall
        // inside it.
        camera.AddComponent<Camera>().OrthographicSize = 5f;
        camera.Transform.Position = new Vector3(0f, 0f, -10f);

        var gem = engine.CreateObject("Gem");
        var renderer = gem.AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite("demo-gem", SoftCircle(256, new Color(0.35f, 0.62f, 1f)), pixelsPerUnit: 96f);
        // Matches the visible rim: 256 pixels at 96 per unit give a half-width of 1.33, and the
        // disc's edge is half transparent at 0.94 of that, about 1.25.
        gem.AddComponent<CircleCollider2D>().Radius = 1.25f;
        var pulse = gem.AddComponent<DemoGem>();

        var title = engine.CreateObject("Title");
        title.Transform.Position = new Vector3(0f, 3.2f, 0f);
        var label = title.AddComponent<TextLabel>();
        label.Text = GreetingText;
        label.Size = 0.9f;
        label.Color = new Color(1f, 0.84f, 0.38f);

        var subtitle = engine.CreateObject("Subtitle");
        subtitle.Transform.Position = new Vector3(0f, -2.3f, 0f);
        var sub = subtitle.AddComponent<TextLabel>();
        sub.Text = "Самоцветы • три в ряд — скоро…";
        sub.Size = 0.32f;
        sub.Bold = false;
        sub.Color = new Color(0.8f, 0.86f, 1f);
        pulse.Label = sub;

        var canvas = engine.CreateObject("Canvas");
        canvas.Layer = Layers.NameToLayer("UI");
        Stretch(canvas.AddComponent<RectTransform>());

        var buttonObject = engine.CreateObject("DemoButton", canvas);
        buttonObject.Layer = canvas.Layer;
        var rect = buttonObject.AddComponent<RectTransform>();
        // Both anchors share one point, the middle of the parent's lower edge, so Size is the real
        // size and does not stretch with the canvas.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = new Vector2(0f, 260f);
        rect.Size = new Vector2(560f, 170f);
        var image = buttonObject.AddComponent<UIImage>();
        // The 48-pixel border is wider than the 40-pixel corner radius, so each rounded corner
        // lies wholly inside the border when the picture is enlarged to 560 by 170.
        image.Sprite = new Sprite("demo-button", RoundedRect(128, 128, 40f, new Color(1f, 0.78f, 0.3f)), border: 48f);
        image.RaycastTarget = true;
        var button = buttonObject.AddComponent<UIButton>();

        var textObject = engine.CreateObject("Label", buttonObject);
        textObject.Layer = canvas.Layer;
        Stretch(textObject.AddComponent<RectTransform>());
        var text = textObject.AddComponent<UIText>();
        text.Text = "Press me";
        text.FontSize = 64f;
        text.Color = new Color(0.25f, 0.12f, 0.02f);

        // Captured by the handler below, so the count lives as long as the handler and starts
        // again at zero with another Build.
        var clicks = 0;
        button.AddClick(() =>
        {
            clicks++;
            label.Text = $"{GreetingText} ×{clicks}";
        });
    }

    /// <summary>A disc with a soft rim, a lighter top and a highlight, like a cut stone seen from above.</summary>
    public static ImageData SoftCircle(int size, Color hue)
    {
        var image = new ImageData(size, size);
        var px = image.Rgba;
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Samples the pixel's centre and scales to about -1 to 1, which keeps the disc
                // symmetric: at size 256, x = 0 and x = 255 give -0.996 and 0.996.
                var dx = (x + 0.5f - r) / r;
                var dy = (y + 0.5f - r) / r;
                var d = MathF.Sqrt((dx * dx) + (dy * dy));
                // Opaque up to a distance of 0.92, then fading to nothing at 0.96.
                var alpha = Math.Clamp((0.96f - d) / 0.04f, 0f, 1f);
                // Rows run downwards, so a negative dy is the upper half and gains light. The
                // centre gets 0.75, and the squared distance darkens the rim.
                var light = 0.75f + (0.35f * -dy) - (0.25f * d * d);
                var hx = dx + 0.32f;
                var hy = dy + 0.38f;
                // A spot centred up and to the left at (-0.32, -0.38), fading linearly to zero at
                // a radius of 0.3.
                var highlight = MathF.Max(0f, 1f - (MathF.Sqrt((hx * hx) + (hy * hy)) / 0.3f));
                var i = ((y * size) + x) * 4;
                px[i] = ToByte((hue.R * light) + (highlight * 0.8f));
                px[i + 1] = ToByte((hue.G * light) + (highlight * 0.8f));
                px[i + 2] = ToByte((hue.B * light) + (highlight * 0.8f));
                px[i + 3] = ToByte(alpha);
            }
        }
        return image;
    }

    /// <summary>A filled rounded rectangle with a smooth edge and a darker lower half.</summary>
    public static ImageData RoundedRect(int width, int height, float radius, Color fill)
    {
        var image = new ImageData(width, height);
        var px = image.Rgba;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // How far the pixel lies beyond the inner rectangle that remains when the radius
                // is taken off each side; negative means within it. For width 128 and radius 40
                // the inner half-width is 24, so x = 127 gives 39.5.
                var qx = MathF.Abs(x + 0.5f - (width / 2f)) - ((width / 2f) - radius);
                var qy = MathF.Abs(y + 0.5f - (height / 2f)) - ((height / 2f) - radius);
                // Signed distance to the rounded outline, negative inside. The first term measures
                // corners and sides, the second applies only within the inner rectangle. The
                // corner pixel (0, 0) of the demo button gives 55.9 - 40 = 15.9, hence fully
                // transparent.
                var outside = new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length() + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
                // Spreads the edge over one pixel: a distance of -0.5 gives 1, 0 gives 0.5 and 0.5
                // gives 0.
                var alpha = Math.Clamp(0.5f - outside, 0f, 1f);
                var shade = y < height / 2 ? 1f : 0.85f;
                var i = ((y * width) + x) * 4;
                px[i] = ToByte(fill.R * shade);
                px[i + 1] = ToByte(fill.G * shade);
                px[i + 2] = ToByte(fill.B * shade);
                px[i + 3] = ToByte(alpha * fill.A);
            }
        }
        return image;
    }

    /// <summary>
    /// Sets only the anchors, pinning them to opposite corners of the parent so the rectangle
    /// follows its size.
    /// </summary>
    private static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
    }

    /// <summary>
    /// Adding a half rounds to nearest, so 0.5 becomes 128. The clamp is needed because light plus
    /// highlight can pass 1, and a bare cast would wrap round.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);
}

/// <summary>Brightens while the pointer is over it, pulses on a press, and breathes slowly otherwise.</summary>
public sealed class DemoGem : Behaviour
{
    private static readonly Color Idle = new(0.78f, 0.8f, 0.88f);
    private static readonly Color Hover = Color.White;
    /// <summary>
    /// Strength of the press effect: set to 1 by a press, it drains at 3 per second and is gone
    /// after a third of a second.
    /// </summary>
    private float pulse;
    private int presses;

    public TextLabel? Label { get; set; }

    public bool Hovered { get; private set; }

    /// <summary>
    /// Needs a SpriteRenderer and a CircleCollider2D on the same object, as Build provides. Hover
    /// is settled first because both the press test and the tint depend on it.
    /// </summary>
    public override void Update()
    {
        var renderer = GameObject.GetComponent<SpriteRenderer>()!;
        var collider = GameObject.GetComponent<CircleCollider2D>()!;
        var cam = Engine.MainCamera;
        // Cleared first so that a frame without a main camera counts as not hovered.
        Hovered = false;
        if (cam is not null)
        {
            var world = cam.ScreenToWorld(Input.PointerPosition);
            // Counts only if this gem's own collider is the one returned for the point.
            Hovered = Physics.OverlapPoint(world) == collider;
        }
        if (Hovered && Input.PointerDownThisFrame)
        {
            pulse = 1f;
            presses++;
            if (Label is not null)
            {
                Label.Text = presses == 1 ? "The gem felt that." : $"The gem felt that {presses} times.";
            }
        }
        renderer.Color = Hovered ? Hover : Idle;
        pulse = MathF.Max(0f, pulse - (Time.DeltaTime * 3f));
        // A swell of 3 percent either way, repeating about every 3.1 seconds.
        var breathe = 1f + (0.03f * MathF.Sin((float)Time.Now * 2f));
        // Squaring makes the pulse drop quickly and settle softly: at 1 it adds 0.25 to the scale,
        // at 0.5 only about 0.06.
        GameObject.Visual.Scale = breathe + (0.25f * pulse * pulse);
        // Asked for every frame, since the breathing changes the scale even without input.
        Engine.RedrawRequested = true;
    }
}
