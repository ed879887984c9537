using System.Numerics;
using Gemfall.Platform;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Gemfall.Desktop;

/// <summary>
/// The window's picture kept between frames. A frame redraws only the regions where it differs
/// from the last one (a falling column, a score that changed) and then copies the whole picture
/// to the window once, opaque: on a software GL, where every pixel filled costs, a cascade
/// costs little more than a window showing one still picture.
/// </summary>
internal sealed unsafe class FrameCanvas : IDisposable
{
    private readonly DrawList last;
    // Room for the regions of a busy frame before they are merged, so that it never grows mid-play.
    private readonly List<Rect> regions = new(64);
    private uint framebuffer;
    private Texture2D picture;
    private bool holdsLast;

    public FrameCanvas(ITextMeasurer measurer)
    {
        last = new DrawList(measurer);
    }

    /// <summary>Pixels redrawn by the last frame, for the log.</summary>
    public long Redrawn { get; private set; }

    /// <summary>Brings the picture up to <paramref name="frame"/> and copies it to the window; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(DrawList frame, RaylibDrawBackend backend, RlColor background)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (picture.Width != width || picture.Height != height)
        {
            Make(width, height);
        }
        var screen = new Rect(0, 0, width, height);
        if (holdsLast)
        {
            frame.ChangesSince(last, screen, regions);
        }
        else
        {
            frame.Measure(screen);
            regions.Clear();
            regions.Add(screen);
        }
        Redrawn = 0;
        if (regions.Count > 0)
        {
            Raylib.BeginTextureMode(new RenderTexture2D { Id = framebuffer, Texture = picture });
            foreach (var r in regions)
            {
                backend.PushClip(r);
                Raylib.ClearBackground(background);
                frame.ReplayWithin(backend, r);
                backend.PopClip();
                Redrawn += (long)(r.Width * r.Height);
            }
            Raylib.EndTextureMode();
        }
        last.CopyFrom(frame);
        holdsLast = true;

        // Opaque: blending a picture that covers the window would only cost the GL.
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(picture, new Rectangle(0, 0, width, -height), Vector2.Zero, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose() => Free();

    /// <summary>A picture of the window's size, with no depth buffer: everything is drawn in order.</summary>
    private void Make(int width, int height)
    {
        Free();
        framebuffer = Rlgl.LoadFramebuffer();
        var id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        picture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Rlgl.FramebufferAttach(framebuffer, id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        Raylib.SetTextureFilter(picture, TextureFilter.Point);
        holdsLast = false;
    }

    private void Free()
    {
        if (framebuffer != 0)
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            Raylib.UnloadTexture(picture);
            framebuffer = 0;
            picture = default;
        }
    }
}
