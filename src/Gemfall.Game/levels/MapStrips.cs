using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// Keeps the strips of the map picture around the camera painted and lets the far ones go, so
/// the map holds a few megabytes of picture instead of the whole landscape. A strip is painted
/// before the frame that first shows it: a strip takes a few milliseconds on all cores, and the
/// camera never crosses more than one in a frame.
/// </summary>
public sealed class MapStrips : Behaviour
{
    public Camera? cam;
    public SpriteRenderer[] strips = [];

    /// <summary>View heights kept painted beyond each edge of the view: a fling arrives painted.</summary>
    public float keepAhead = 0.2f;

    /// <summary>Beyond this many view heights a strip is let go; the gap to keepAhead stops flicker.</summary>
    public float letGoBeyond = 0.6f;

    public override void Start() => Refresh();

    public override void Update() => Refresh();

    private void Refresh()
    {
        if (cam is null)
        {
            return;
        }
        var y = cam.Transform.Position.Y;
        var half = cam.OrthographicSize;
        var view = 2f * half;
        for (var i = 0; i < strips.Length; i++)
        {
            var (center, size) = MapArt.Placement(i);
            var gap = MathF.Max(0f, MathF.Abs(center.Y - y) - (size.Y / 2f) - half);
            var renderer = strips[i];
            if (gap <= keepAhead * view)
            {
                if (renderer.Sprite is null)
                {
                    renderer.Sprite = MapArt.Tile(i).Sprite;
                }
            }
            // Also a strip painted ahead that this camera never came near (a returning player starts higher up).
            else if (gap > letGoBeyond * view && (renderer.Sprite is not null || MapArt.IsPainted(i)))
            {
                renderer.Sprite = null;
                MapArt.Forget(i);
            }
        }
    }
}
