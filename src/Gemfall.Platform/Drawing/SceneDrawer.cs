/*
 * Turns the engine's current scene into backend calls for one frame: background, then world, then
 * interface on top. The world pass gathers drawable components into a reused list, sorts it, and
 * walks it back to front, converting each object's matrix from world units with y up to window
 * pixels with y down. Clips are pushed and popped in pairs around that walk, so a new early exit
 * must leave them balanced. The list is shared state of the instance, so one drawer must not run
 * two draws at once.
 */
using System.Numerics;

namespace Gemfall.Platform;

/// <summary>
/// Walks the scene and hands what is visible to a backend: the world through the main camera,
/// sorted by order, then the interface. It reads the scene and changes nothing.
/// </summary>
public sealed class SceneDrawer
{
    /// <summary>Where a text's shine ends, as a share of its line from the top: a little above the middle of the capitals.</summary>
    private const float ShineLine = 0.5f;

    /// <summary>
    /// Refilled on each world pass and kept between frames so its storage is reused.
    /// </summary>
    private readonly List<(int Order, long Seq, Component Item)> items = [];
    /// <summary>
    /// List.Sort is not stable, so the object's sequence settles equal orders; without it,
    /// overlapping items could swap between frames.
    /// </summary>
    private readonly Comparison<(int Order, long Seq, Component Item)> byOrder =
        static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq);

    /// <summary>Draws one frame into <paramref name="viewport"/>, window pixels from the top left.</summary>
    public void Draw(Engine engine, IDrawBackend backend, Rect viewport)
    {
        var cam = engine.MainCamera;
        // With no camera the viewport is filled black and only the interface follows.
        backend.FillRect(viewport, cam?.Background ?? Color.Black);
        if (cam is not null)
        {
            DrawWorld(engine, backend, cam, viewport);
        }
        engine.UI.Draw(backend, viewport);
    }

    /// <summary>The drawing matrix of a transform, with the animation state of it and its parents.</summary>
    public static Matrix3x2 DrawMatrix(Transform t, out float alpha)
    {
        var m = Matrix3x2.Identity;
        alpha = 1f;
        for (var x = t; x is not null; x = x.Parent)
        {
            var v = x.GameObject.Visual;
            var s = x.LocalScale;
            var p = x.LocalPosition;
            // Vectors are rows here, so scale applies first, then rotation, then translation, and
            // each parent multiplies on the right. A child at (1, 0) under a parent at (3, 0)
            // scaled by 2 lands at (5, 0).
            m *= Matrix3x2.CreateScale(s.X * v.Scale * v.Stretch.X, s.Y * v.Scale * v.Stretch.Y)
                * Matrix3x2.CreateRotation((x.LocalRotation + v.Rotation) * MathF.PI / 180f)
                * Matrix3x2.CreateTranslation(p.X + v.Offset.X, p.Y + v.Offset.Y);
            // Fading multiplies down the hierarchy: 0.5 under a parent at 0.5 gives 0.25.
            alpha *= v.Alpha;
        }
        return m;
    }

    private void DrawWorld(Engine engine, IDrawBackend backend, Camera cam, Rect viewport)
    {
        items.Clear();
        // Index loops: a foreach over the read-only list interfaces boxes an enumerator per object per frame.
        var objects = engine.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            var components = o.Components;
            for (var j = 0; j < components.Count; j++)
            {
                var c = components[j];
                if (c is SpriteRenderer { Enabled: true, Sprite: not null } sr)
                {
                    items.Add((sr.SortingOrder, o.Sequence, sr));
                }
                else if (c is TextLabel { Enabled: true } tl && tl.Text.Length > 0)
                {
                    items.Add((tl.SortingOrder, o.Sequence, tl));
                }
            }
        }
        items.Sort(byOrder);
        var ppu = cam.PixelsPerUnit;
        var camPos = cam.Transform.Position;
        var half = new Vector2(viewport.Width / 2f, viewport.Height / 2f);
        backend.PushClip(viewport);
        // The height of the inner clip now pushed, or null when only the viewport clip is.
        // Neighbours with equal heights share one push.
        float? clipAbove = null;
        foreach (var (_, _, item) in items)
        {
            var go = item.GameObject;
            if (!go.ActiveInHierarchy)
            {
                continue;
            }
            // A label yields null here, which ends a preceding sprite's clip.
            var wantClip = (item as SpriteRenderer)?.ClipAbove;
            if (wantClip != clipAbove)
            {
                if (clipAbove is not null)
                {
                    backend.PopClip();
                }
                if (wantClip is { } top)
                {
                    // With a 600 pixel viewport at 0, the camera at height 0 and 100 pixels per
                    // unit, a top of 2 gives 300 - 200 = 100. The clamp turns an edge below the
                    // viewport into an empty clip.
                    var edge = viewport.Y + half.Y - ((top - camPos.Y) * ppu);
                    var y = Math.Clamp(edge, viewport.Y, viewport.YMax);
                    backend.PushClip(new Rect(viewport.X, y, viewport.Width, viewport.YMax - y));
                }
                clipAbove = wantClip;
            }
            var m = DrawMatrix(go.Transform, out var alpha);
            var origin = new Vector2(m.M31, m.M32);
            // The matrix rows' lengths give the scale with rotation taken out, and are never
            // negative.
            var sx = new Vector2(m.M11, m.M12).Length();
            var sy = new Vector2(m.M21, m.M22).Length();
            var rot = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
            var screen = new Vector2(
                viewport.X + half.X + ((origin.X - camPos.X) * ppu),
                viewport.Y + half.Y - ((origin.Y - camPos.Y) * ppu));
            if (item is SpriteRenderer sr)
            {
                // Not null, because gathering took only renderers that have a sprite.
                var sprite = sr.Sprite!;
                var size = (sr.Size ?? sprite.WorldSize) * new Vector2(sx, sy) * ppu;
                if (size.X <= 0.01f || size.Y <= 0.01f || alpha * sr.Color.A <= 0.002f)
                {
                    continue;
                }
                // The pivot counts from the bottom left but the backend gets it from the top left:
                // 0.25 on an 80 pixel height becomes 60.
                var pivot = new Vector2(sprite.Pivot.X * size.X, (1f - sprite.Pivot.Y) * size.Y);
                // The angle changes sign because y points down on screen.
                backend.DrawSprite(sprite, new Rect(screen.X, screen.Y, size.X, size.Y), pivot, -rot, sr.Color.WithAlpha(sr.Color.A * alpha));
            }
            else if (item is TextLabel tl)
            {
                // Only the vertical scale sets the letter size, and the rotation is not passed on
                // for text.
                var px = tl.Size * sy * ppu;
                if (px < 1f || alpha * tl.Color.A <= 0.002f)
                {
                    continue;
                }
                var w = backend.MeasureWidth(tl.Text, px, tl.Bold);
                var x = tl.Align switch
                {
                    TextAlign.Left => screen.X,
                    TextAlign.Right => screen.X - w,
                    _ => screen.X - (w / 2f),
                };
                // The object's point is the middle of the line: 40 pixel text at 300 starts at
                // 260.
                var pos = new Vector2(x, screen.Y - (px / 2f));
                if (tl.Shadow is { } shadow)
                {
                    // Drawn first to lie beneath outline and face. The drop is 3.2 pixels at size
                    // 40, and never under 2.
                    backend.DrawText(tl.Text, pos + new Vector2(0f, MathF.Max(2f, px * 0.08f)), px, shadow.WithAlpha(shadow.A * alpha), tl.Bold);
                }
                if (tl.Outline > 0f)
                {
                    // A rim all round, with a little more of it below for depth.
                    var o = MathF.Max(1f, tl.Outline * px * 0.7f);
                    var oc = tl.OutlineColor.WithAlpha(tl.OutlineColor.A * alpha);
                    backend.DrawText(tl.Text, pos + new Vector2(o, o * 1.6f), px, oc, tl.Bold);
                    backend.DrawText(tl.Text, pos + new Vector2(-o, o), px, oc, tl.Bold);
                    backend.DrawText(tl.Text, pos + new Vector2(o, -o), px, oc, tl.Bold);
                    backend.DrawText(tl.Text, pos + new Vector2(-o, -o), px, oc, tl.Bold);
                }
                backend.DrawText(tl.Text, pos, px, tl.Color.WithAlpha(tl.Color.A * alpha), tl.Bold);
                if (tl.Shine is { } shine)
                {
                    // The same letters again, cut off a little above their middle.
                    backend.PushClip(new Rect(pos.X - px, pos.Y, w + (2f * px), px * ShineLine));
                    backend.DrawText(tl.Text, pos, px, shine.WithAlpha(shine.A * alpha), tl.Bold);
                    backend.PopClip();
                }
            }
        }
        // The last item may have left its clip pushed; it comes off before the viewport's.
        if (clipAbove is not null)
        {
            backend.PopClip();
        }
        backend.PopClip();
    }
}
