/*
 * Helpers shared by the interface tests. WorldTouches sits on an ordinary object and counts the
 * pointer input that reaches the game behind the interface, while RecordingBackend keeps texts and
 * fills in call order instead of painting them. The extension methods find where to press an
 * object and draw the current state into a new recorder.
 */
using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Tests.UI;

/// <summary>Counts what the world sees of the pointer.</summary>
internal sealed class WorldTouches : Behaviour
{
    public int Began { get; private set; }
    public int AnyTouch { get; private set; }
    public int DownThisFrame { get; private set; }

    public override void Update()
    {
        var input = Engine.Input;
        if (input.TouchCount > 0)
        {
            // Counts frames with a touch, not touches: one held for three frames adds three.
            AnyTouch++;
            if (input.GetTouch(0).Phase == TouchPhase.Began)
            {
                Began++;
            }
        }
        if (input.PointerDownThisFrame)
        {
            DownThisFrame++;
        }
    }
}

/// <summary>Records what the interface draws, measuring like the headless measurer.</summary>
internal sealed class RecordingBackend : IDrawBackend
{
    private readonly ApproximateTextMeasurer measurer = new();

    public List<(string Text, Vector2 Position, float Size, Color Color)> Texts { get; } = [];
    public List<(string What, Rect Dest, Color Color)> Fills { get; } = [];

    public void Clear(Color color)
    {
    }

    /// <summary>
    /// Origin and rotation are dropped, so a recorded rectangle is the one passed in, not the
    /// turned outline.
    /// </summary>
    public void DrawSprite(Sprite sprite, Rect dest, Vector2 origin, float rotation, Color tint) => Fills.Add((sprite.Name, dest, tint));

    public void DrawSliced(Sprite sprite, Rect dest, float borderPixels, Color tint) => Fills.Add((sprite.Name, dest, tint));

    public void FillRect(Rect dest, Color color) => Fills.Add(("fill", dest, color));

    public void DrawText(string text, Vector2 position, float size, Color color, bool bold) => Texts.Add((text, position, size, color));

    /// <summary>
    /// Clips are ignored, so things outside a clip area are still recorded.
    /// </summary>
    public void PushClip(Rect area)
    {
    }

    public void PopClip()
    {
    }

    public float MeasureWidth(string text, float size, bool bold = false) => measurer.MeasureWidth(text, size, bold);
}

internal static class UITestExtensions
{
    /// <summary>
    /// Throws when the object has no screen rectangle, so a test fails here by name instead of
    /// pressing a wrong spot.
    /// </summary>
    public static Vector2 CentreOf(this HeadlessHost host, GameObject go) =>
        host.Engine.UI.ScreenRectOf(go)?.Center ?? throw new InvalidOperationException($"{go.Name} is not shown.");

    /// <summary>
    /// Does not step the engine: changes that need a Step must have had one before this call.
    /// </summary>
    public static RecordingBackend DrawInto(this HeadlessHost host)
    {
        var rec = new RecordingBackend();
        new SceneDrawer().Draw(host.Engine, rec, new Rect(0, 0, host.Engine.Screen.Width, host.Engine.Screen.Height));
        return rec;
    }
}
