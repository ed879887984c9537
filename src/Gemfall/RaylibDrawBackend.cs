/*
 * Draws sprites, nine-slice panels, rectangles and text through Raylib, and keeps a stack of clip
 * rectangles. Sprite drawing goes through TextureOf, which uploads a picture on first use and says
 * where it sits in its texture; that offset is added to the source coordinates. DrawText and
 * MeasureWidth share the same glyph stepping so that layout and drawing agree. BeginFrame has to
 * run before a frame's drawing, because it frees the textures of released images and resets
 * clipping. Dispose comes last and also disposes the font set passed in.
 */
using System.Numerics;
using Gemfall.Platform;
using Raylib_cs;
using Color = Gemfall.Platform.Color;
using RlColor = Raylib_cs.Color;

namespace Gemfall.Desktop;

/// <summary>
/// Draws the scene through Raylib. Each image is uploaded once, keyed by its id; nothing on the
/// drawing path allocates once the textures and font atlases exist.
/// </summary>
internal sealed unsafe partial class RaylibDrawBackend : IDrawBackend, IDisposable
{
    private const int MaxClipDepth = 32;
    /// <summary>
    /// Each stored entry is already cut to the one below it, so the top entry alone is the clip in
    /// force.
    /// </summary>
    private readonly Rect[] clips = new Rect[MaxClipDepth];
    private readonly FontSet fonts;
    private int clipDepth;

    public RaylibDrawBackend(FontSet fonts)
    {
        this.fonts = fonts;
        // The event is static and so keeps this backend reachable until Dispose unsubscribes. The
        // handler only queues the id; BeginFrame does the freeing.
        ImageData.Released += OnReleased;
    }

    public void Clear(Color color) => Raylib.ClearBackground(ToRl(color));

    public void DrawSprite(Sprite sprite, Rect dest, Vector2 origin, float rotation, Color tint)
    {
        // A picture with its own texture has offset 0, 0; one on a shared page has its slot's
        // corner, so the source rectangle must be shifted by it.
        var at = TextureOf(sprite.Image);
        var s = sprite.Source;
        Raylib.DrawTexturePro(
            at.Texture,
            new Rectangle(s.X + at.X, s.Y + at.Y, s.Width, s.Height),
            new Rectangle(dest.X, dest.Y, dest.Width, dest.Height),
            origin,
            rotation,
            ToRl(tint));
    }

    /// <summary>
    /// Nine slices by hand rather than through an n-patch: the border is cut at the sprite's
    /// source border but drawn at <paramref name="borderPixels"/>, so panels keep their corner
    /// radius in proportion when the window is scaled.
    /// </summary>
    public void DrawSliced(Sprite sprite, Rect dest, float borderPixels, Color tint)
    {
        var s = sprite.Source;
        // At most half the shorter side, so the two cuts cannot cross: a 20 by 12 source with
        // border 8 is cut at 6.
        var b = MathF.Min(sprite.Border, MathF.Min(s.Width, s.Height) / 2f);
        if (b <= 0f || borderPixels <= 0f)
        {
            DrawSprite(sprite, dest, Vector2.Zero, 0f, tint);
            return;
        }
        var at = TextureOf(sprite.Image);
        var c = ToRl(tint);
        // A rectangle thinner than two borders squeezes the borders instead of overlapping them.
        var dx = MathF.Min(borderPixels, dest.Width / 2f);
        var dy = MathF.Min(borderPixels, dest.Height / 2f);
        // Four cut positions on each axis bound three bands. A destination at X 10, 100 wide, with
        // dx 8 is cut at 10, 18, 102 and 110.
        Span<float> sxs = [s.X + at.X, s.X + at.X + b, s.XMax + at.X - b, s.XMax + at.X];
        Span<float> sys = [s.Y + at.Y, s.Y + at.Y + b, s.YMax + at.Y - b, s.YMax + at.Y];
        Span<float> dxs = [dest.X, dest.X + dx, dest.XMax - dx, dest.XMax];
        Span<float> dys = [dest.Y, dest.Y + dy, dest.YMax - dy, dest.YMax];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var dw = dxs[col + 1] - dxs[col];
                var dh = dys[row + 1] - dys[row];
                // Squeezed borders leave no middle: width 10 with borderPixels 8 gives dx 5 and a
                // centre column of width 0.
                if (dw <= 0f || dh <= 0f)
                {
                    continue;
                }
                Raylib.DrawTexturePro(
                    at.Texture,
                    new Rectangle(sxs[col], sys[row], sxs[col + 1] - sxs[col], sys[row + 1] - sys[row]),
                    new Rectangle(dxs[col], dys[row], dw, dh),
                    Vector2.Zero,
                    0f,
                    c);
            }
        }
    }

    public void FillRect(Rect dest, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), ToRl(color));

    public void DrawText(string text, Vector2 position, float size, Color color, bool bold)
    {
        if (text.Length == 0 || size < 1f)
        {
            return;
        }
        var atlas = fonts.Pick(size, bold);
        var font = atlas.Font;
        var scale = size / font.BaseSize;
        var spacing = atlas.Spacing * size;
        var c = ToRl(color);
        // Whole pixels keep small text crisp under bilinear filtering.
        var x = MathF.Round(position.X);
        var y = MathF.Round(position.Y);
        for (var i = 0; i < text.Length; i++)
        {
            var cp = NextCodepoint(text, ref i);
            var index = atlas.IndexOf(cp);
            // Drawing by the glyph's own value keeps the drawn character the one whose advance is
            // added below, whatever index the atlas gave for the codepoint.
            var glyph = font.Glyphs[index];
            if (cp != ' ' && cp != '\t')
            {
                Raylib.DrawTextCodepoint(font, glyph.Value, new Vector2(x, y), size, c);
            }
            // Only the starting point is rounded; fractions of each advance add up here, so the
            // text's length matches MeasureWidth.
            x += Advance(font, index, scale) + spacing;
        }
    }

    /// <summary>Walks the glyphs exactly as <see cref="DrawText"/> places them, less the spacing after the last.</summary>
    public float MeasureWidth(string text, float size, bool bold = false)
    {
        if (text.Length == 0 || size <= 0f)
        {
            return 0f;
        }
        var atlas = fonts.Pick(size, bold);
        var font = atlas.Font;
        var scale = size / font.BaseSize;
        var spacing = atlas.Spacing * size;
        var width = 0f;
        var glyphs = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = NextCodepoint(text, ref i);
            width += Advance(font, atlas.IndexOf(cp), scale);
            glyphs++;
        }
        // Gaps number one fewer than glyphs, and a surrogate pair counts as one glyph. Empty text
        // has returned already, so the count is at least 1.
        return width + (spacing * (glyphs - 1));
    }

    public void PushClip(Rect area)
    {
        var r = area;
        if (clipDepth > 0)
        {
            var p = clips[clipDepth - 1];
            var x0 = MathF.Max(r.X, p.X);
            var y0 = MathF.Max(r.Y, p.Y);
            var x1 = MathF.Min(r.XMax, p.XMax);
            var y1 = MathF.Min(r.YMax, p.YMax);
            // Areas that do not overlap give size 0, not a negative one: a parent spanning 0 to
            // 100 and a child 120 to 150 give 100 - 120, raised to 0.
            r = new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }
        if (clipDepth < MaxClipDepth)
        {
            clips[clipDepth] = r;
        }
        clipDepth++;
        Apply(r);
    }

    public void PopClip()
    {
        if (clipDepth == 0)
        {
            return;
        }
        clipDepth--;
        // Raylib holds a single scissor rectangle, so the enclosing clip must be set again after
        // an inner one; only the outermost pop turns clipping off.
        if (clipDepth == 0)
        {
            Raylib.EndScissorMode();
        }
        else
        {
            Apply(clips[Math.Min(clipDepth, MaxClipDepth) - 1]);
        }
    }

    public void ReleaseFontFiles() => fonts.ReleaseFiles();

    /// <summary>Called at the start of a frame so that an unbalanced clip cannot leak into the next one.</summary>
    public void BeginFrame()
    {
        while (released.TryDequeue(out var id))
        {
            // The entry goes before its texture is freed, so no later draw can find it, and a
            // shared page's live count drops once per picture.
            if (textures.Remove(id, out var gone))
            {
                Forget(gone);
            }
            // A chain made ahead but not yet uploaded holds native memory that the garbage
            // collector does not free.
            if (Ahead.TryRemove(id, out var chain))
            {
                Raylib.UnloadImage(chain);
            }
        }
        if (clipDepth != 0)
        {
            clipDepth = 0;
            Raylib.EndScissorMode();
        }
    }

    public void Dispose()
    {
        ImageData.Released -= OnReleased;
        foreach (var t in textures.Values)
        {
            // Pictures on a page share one texture, so pages are freed once each in the next loop
            // instead of once per picture.
            if (t.Page < 0)
            {
                Raylib.UnloadTexture(t.Texture);
            }
        }
        foreach (var (texture, _) in pages.Values)
        {
            Raylib.UnloadTexture(texture);
        }
        textures.Clear();
        pages.Clear();
        foreach (var id in Ahead.Keys)
        {
            // Keys is a snapshot, so removing while looping is allowed, and TryRemove hands each
            // chain to one caller only, which then frees it.
            if (Ahead.TryRemove(id, out var chain))
            {
                Raylib.UnloadImage(chain);
            }
        }
        fonts.Dispose();
    }

    public static RlColor ToRl(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Adding 0.5 rounds to nearest: 0.5 becomes 128. Values outside 0 to 1 are clamped, so 1.2
    /// gives 306 and then 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);

    /// <summary>
    /// Rounds outwards so partly covered edge pixels stay visible: 10.4 to 20.2 becomes 10 to 21, a
    /// width of 11.
    /// </summary>
    private static void Apply(Rect r)
    {
        var x0 = (int)MathF.Floor(r.X);
        var y0 = (int)MathF.Floor(r.Y);
        var x1 = (int)MathF.Ceiling(r.XMax);
        var y1 = (int)MathF.Ceiling(r.YMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// A glyph with no advance of its own falls back to the width of its atlas rectangle.
    /// </summary>
    private static float Advance(Font font, int index, float scale)
    {
        var adv = font.Glyphs[index].AdvanceX;
        return (adv == 0 ? font.Recs[index].Width : adv) * scale;
    }

    /// <summary>
    /// For a surrogate pair, i is left on the low half, and the caller's loop increment then steps
    /// past it. An unpaired half is returned as it stands.
    /// </summary>
    private static int NextCodepoint(string text, ref int i)
    {
        var ch = text[i];
        if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(ch, text[i]);
        }
        return ch;
    }
}
