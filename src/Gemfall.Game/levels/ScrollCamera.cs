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

    /// <summary>World units the camera glides for one notch of the wheel.</summary>
    public float wheelStep = 2.4f;

    /// <summary>How much of the wheel's way is still to go; it is covered quickly, not in one jump.</summary>
    private float wheelLeft;

    public override void Start()
    {
        var y = 0f;
        if (cloudsArray.Length > 0)
        {
            // A level number past the map (a level opened from the command line) centres on the last button.
            var index = Math.Clamp(Temp.currentLevel - 1, 0, cloudsArray.Length - 1);
            y = cloudsArray[index].Transform.Position.Y;
        }
        Transform.Position = new Vector3(0f, Math.Clamp(y, 0f, maxPos), -10f);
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
