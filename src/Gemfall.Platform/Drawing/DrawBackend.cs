using System.Numerics;

namespace Gemfall.Platform;

/// <summary>Measures text as the front end will draw it.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of one line of text at a line height of <paramref name="size"/> pixels.</summary>
    float MeasureWidth(string text, float size, bool bold = false);

    /// <summary>
    /// Whose widths these are: a recorder hands on those of the measurer it was made with, so
    /// that lines laid out while one frame was recorded still hold in the next frame's recorder.
    /// </summary>
    ITextMeasurer Widths => this;
}

/// <summary>A stand-in for headless runs: glyphs average a little over half their height.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, float size, bool bold = false) => text.Length * size * (bold ? 0.6f : 0.55f);
}

/// <summary>
/// What the front end draws with. Coordinates are window pixels from the top left, y down,
/// rotations in degrees clockwise; the scene walk in <see cref="SceneDrawer"/> does the conversion.
/// </summary>
public interface IDrawBackend : ITextMeasurer
{
    void Clear(Color color);

    /// <summary>
    /// Draws <paramref name="sprite"/> at <paramref name="dest"/>'s size, turned about
    /// <paramref name="origin"/>, a point of the picture in pixels from its top left. The origin
    /// lands on dest's X and Y, so with a zero origin dest is where the picture goes.
    /// </summary>
    void DrawSprite(Sprite sprite, Rect dest, Vector2 origin, float rotation, Color tint);

    /// <summary>Draws a sprite stretched into dest with its border kept (nine-slice), the border <paramref name="borderPixels"/> wide in dest.</summary>
    void DrawSliced(Sprite sprite, Rect dest, float borderPixels, Color tint);

    void FillRect(Rect dest, Color color);

    /// <summary>One line of text with its top left at <paramref name="position"/>.</summary>
    void DrawText(string text, Vector2 position, float size, Color color, bool bold);

    void PushClip(Rect area);

    void PopClip();
}

/// <summary>Draws nothing; measures like <see cref="ApproximateTextMeasurer"/>.</summary>
public sealed class NullDrawBackend : IDrawBackend
{
    private readonly ApproximateTextMeasurer measurer = new();

    public int Calls { get; private set; }

    public void Clear(Color color) => Calls++;

    public void DrawSprite(Sprite sprite, Rect dest, Vector2 origin, float rotation, Color tint) => Calls++;

    public void DrawSliced(Sprite sprite, Rect dest, float borderPixels, Color tint) => Calls++;

    public void FillRect(Rect dest, Color color) => Calls++;

    public void DrawText(string text, Vector2 position, float size, Color color, bool bold) => Calls++;

    public void PushClip(Rect area)
    {
    }

    public void PopClip()
    {
    }

    public float MeasureWidth(string text, float size, bool bold = false) => measurer.MeasureWidth(text, size, bold);
}
