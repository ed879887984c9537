using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The map's camera: a drag moves it at a capped speed, a long swipe flings it on and the fling
/// slows frame by frame. On its first frame it centres on the button of the level last chosen.
/// The mouse wheel scrolls it too.
/// </summary>
public sealed class ScrollCamera : Behaviour
{
    public GameObject[] cloudsArray = [];
    public float maxPos = 90f;
    public float maxSpeed = 5f;
    public float deltaScroll;
    public float originPos;
    public float forceVector;
    public int scrHeight;

    /// <summary>The height of the bar over the top of the view, in reference pixels of the interface (1920 high).</summary>
    public float topBarHeight;

    /// <summary>World units the camera glides for one notch of the wheel.</summary>
    public float wheelStep = 2.4f;

    /// <summary>How much of the wheel's way is still to go; it is covered quickly, not in one jump.</summary>
    private float wheelLeft;

    public override void Start()
    {
        var y = 0f;
        var index = -1;
        if (cloudsArray.Length > 0)
        {
            // A level number past the map (a level opened from the command line) centres on the last button.
            index = Math.Clamp(Temp.currentLevel - 1, 0, cloudsArray.Length - 1);
            y = cloudsArray[index].Transform.Position.Y;
        }
        y = Math.Clamp(y, 0f, maxPos);
        Transform.Position = new Vector3(0f, ClearOfBar(y, index), -10f);
        scrHeight = Engine.Screen.Height;
    }

    public override void Update()
    {
        if (Input.TouchCount > 0)
        {
            var touch = Input.GetTouch(0);
            if (touch.Phase == TouchPhase.Began)
            {
                originPos = touch.Position.Y;
                forceVector = 0f;
                wheelLeft = 0f;
            }
            deltaScroll = originPos - touch.Position.Y;
            if (touch.Phase == TouchPhase.Ended)
            {
                if (MathF.Abs(deltaScroll) * 100f / Math.Max(1, scrHeight) > 20f)
                {
                    forceVector = deltaScroll > 0f ? 10f : -10f;
                }
                deltaScroll = 0f;
                originPos = 0f;
            }
        }

        var dt = Time.DeltaTime;
        var start = Height;
        if (forceVector > 0f && Height < maxPos)
        {
            MoveBy(forceVector * dt);
            forceVector -= 0.05f;
            if (forceVector <= 0f)
            {
                // 10 less 200 steps of 0.05 leaves a float residue below zero; the fling is over
                // there, or the residue would rock the camera on by 0.05 units a second.
                forceVector = 0f;
            }
        }
        if (forceVector < 0f && Height > 0f)
        {
            MoveBy(forceVector * dt);
            forceVector += 0.05f;
            if (forceVector >= 0f)
            {
                forceVector = 0f;
            }
        }
        if (deltaScroll > 0f && originPos > 0f && Height < maxPos)
        {
            MoveBy(MathF.Min(MathF.Abs(deltaScroll), maxSpeed) * dt);
        }
        if (deltaScroll < 0f && originPos > 0f && Height > 0f)
        {
            MoveBy(-MathF.Min(MathF.Abs(deltaScroll), maxSpeed) * dt);
        }
        Wheel(dt);
        if (Height != start)
        {
            Engine.RedrawRequested = true;
        }
    }

    /// <summary>Glides the camera to a height of the map, as the wheel does; for the keys and the pad.</summary>
    public void GlideTo(float y)
    {
        forceVector = 0f;
        wheelLeft = Math.Clamp(y, 0f, maxPos) - Height;
        Engine.RedrawRequested = true;
    }

    private float Height => Transform.Position.Y;

    /// <summary>The world height of the bar over the top of the view, for this screen.</summary>
    public float BarWorldHeight()
    {
        if (GetComponent<Camera>() is not { } cam || Engine.Screen.Height <= 0)
        {
            return 0f;
        }
        var w = (float)Engine.Screen.Width;
        var h = (float)Engine.Screen.Height;
        var scale = MathF.Min(w / UISystem.ReferenceWidth, h / UISystem.ReferenceHeight);
        return 2f * cam.OrthographicSize * topBarHeight * scale / h;
    }

    /// <summary>
    /// The first view, centred on the chosen level, may leave a button cut by the bar's lower
    /// edge: seen in part, it could not be pressed there. The camera then moves the least it
    /// must for every button to be wholly below the edge or wholly behind the bar, keeping the
    /// chosen one in view.
    /// </summary>
    private float ClearOfBar(float y, int chosen)
    {
        var bar = BarWorldHeight();
        if (bar <= 0f || chosen < 0 || GetComponent<Camera>() is not { } cam)
        {
            return y;
        }
        var half = cam.OrthographicSize;
        var spans = new (float Bottom, float Top)[cloudsArray.Length];
        var shifts = new List<float> { 0f };
        for (var i = 0; i < spans.Length; i++)
        {
            spans[i] = Span(cloudsArray[i]);
            var edge = y + half - bar;
            shifts.Add(spans[i].Top - edge);
            shifts.Add(spans[i].Bottom - edge);
        }
        foreach (var d in shifts.OrderBy(MathF.Abs))
        {
            var ny = y + d;
            if (d != 0f && (ny < 0f || ny > maxPos))
            {
                continue;
            }
            var edge = ny + half - bar;
            var own = spans[chosen];
            if (own.Top > edge + 0.001f || own.Bottom < ny - half)
            {
                continue;
            }
            if (!Array.Exists(spans, s => s.Bottom < edge - 0.001f && s.Top > edge + 0.001f))
            {
                return ny;
            }
        }
        return y;
    }

    /// <summary>Bottom and top of a button's tap area, or of its position when it has none.</summary>
    private static (float Bottom, float Top) Span(GameObject button)
    {
        if (button.GetComponent<Collider2D>() is { } c)
        {
            var (min, max) = c.Bounds;
            return (min.Y, max.Y);
        }
        var y = button.Transform.Position.Y;
        return (y, y);
    }

    private void Wheel(float dt)
    {
        if (Input.Wheel != 0f)
        {
            // The wheel takes over from a fling; it never leaves the map.
            forceVector = 0f;
            var target = Math.Clamp(Height + wheelLeft + (Input.Wheel * wheelStep), 0f, maxPos);
            wheelLeft = target - Height;
        }
        if (wheelLeft == 0f)
        {
            return;
        }
        var step = wheelLeft * MathF.Min(1f, dt * 14f);
        if (MathF.Abs(wheelLeft - step) < 0.01f)
        {
            step = wheelLeft;
        }
        wheelLeft -= step;
        MoveBy(step);
    }

    private void MoveBy(float dy)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y + dy, p.Z);
    }
}
