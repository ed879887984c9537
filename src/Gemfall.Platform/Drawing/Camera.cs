using System.Numerics;

namespace Gemfall.Platform;

/// <summary>
/// An orthographic camera looking down the z axis from its object's position.
/// <see cref="OrthographicSize"/> is half the visible height in world units.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public Color Background { get; set; } = new(0.04f, 0.06f, 0.14f);

    public float Aspect => Engine.Screen.Width / (float)Engine.Screen.Height;

    /// <summary>Pixels per world unit on the current viewport.</summary>
    public float PixelsPerUnit => Engine.Screen.Height / (2f * OrthographicSize);

    /// <summary>Viewport pixels (y up) to a world point; z of the result is <paramref name="screen"/>.Z.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var p = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector3(
            p.X + ((screen.X - (Engine.Screen.Width / 2f)) / ppu),
            p.Y + ((screen.Y - (Engine.Screen.Height / 2f)) / ppu),
            screen.Z);
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var w = ScreenToWorld(new Vector3(screen, 0f));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>A world point to viewport pixels, y up.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var p = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector2(
            ((world.X - p.X) * ppu) + (Engine.Screen.Width / 2f),
            ((world.Y - p.Y) * ppu) + (Engine.Screen.Height / 2f));
    }
}
