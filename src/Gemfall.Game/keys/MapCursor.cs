/*
 * Keeps a selected position in the clouds array and draws it as a frame object. Each Update hides
 * the frame on a pointer press, reads keys only while no card is open and the interface's focus is
 * hidden, then places or hides the frame. The selection and the shown flag carry over between
 * updates; Start picks the first selection and Build wires the objects.
 */
using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The level map with the keys or a gamepad: up and down move a frame from level to level
/// (the camera follows), Enter or A opens the level's card, left or right hands the focus to
/// the top bar's buttons. The frame starts on the level the map opened at.
/// </summary>
public sealed class MapCursor : Behaviour
{
    public GameObject[] clouds = [];
    public GameObject? frame;
    public ScrollCamera? scroll;
    public int index;

    public bool shown { get; private set; }

    public override void Start()
    {
        // Levels count from 1 and the array from 0, so level 5 gives 4, or 2 when there are 3
        // clouds. The inner Max keeps the upper bound at 0 for an empty array, as Clamp throws
        // when it is below the lower.
        index = Math.Clamp(Temp.currentLevel - 1, 0, Math.Max(0, clouds.Length - 1));
        frame?.SetActive(false);
    }

    public override void Update()
    {
        if (Input.PointerPressed)
        {
            shown = false;
        }
        var ui = Engine.UI;
        var free = clouds.Length > 0 && !ui.FocusShown && (shown || MapKey()) && !ui.IsModalOpen;
        if (free)
        {
            ReadKeys(ui);
        }
        // The focus is asked for again because ReadKeys may just have handed it to the top bar.
        Show(free && shown && !ui.FocusShown);
    }

    private static bool Open(GameObject cloud) => cloud.GetComponent<LevelCloud>() is { lvlActive: true };

    private void ReadKeys(UISystem ui)
    {
        var up = Input.TakeKey(Key.Up);
        var down = Input.TakeKey(Key.Down);
        // The single | takes both keys even when the first was pressed.
        var select = Input.TakeKey(Key.Enter) | Input.TakeKey(Key.Space);
        if (Input.KeyPressed(Key.Left) || Input.KeyPressed(Key.Right))
        {
            // With both pressed, right wins and left is used up below.
            var direction = Input.TakeKey(Key.Right) ? Vector2.UnitX : -Vector2.UnitX;
            Input.ConsumeKey(Key.Left);
            ui.MoveFocus(direction);
            return;
        }
        if (!shown)
        {
            shown = up || down || select;
            Follow();
            return;
        }
        // Only the step up needs an open level.
        if (up && index + 1 < clouds.Length && Open(clouds[index + 1]))
        {
            index++;
            Follow();
        }
        else if (down && index > 0)
        {
            index--;
            Follow();
        }
        // Runs after any move, so a select in the same update acts on the new cloud.
        if (select && clouds[index].GetComponent<LevelCloud>() is { lvlActive: true, infoPanel: { } card } cloud)
        {
            card.GetComponent<LevelInfo>()?.setLevelInfo(cloud.level);
        }
    }

    private void Follow() => scroll?.GlideTo(clouds[index].Transform.Position.Y);

    private bool MapKey() =>
        Input.KeyPressed(Key.Left) || Input.KeyPressed(Key.Right) || Input.KeyPressed(Key.Up) || Input.KeyPressed(Key.Down)
        || Input.KeyPressed(Key.Space) || Input.KeyPressed(Key.Enter);

    private void Show(bool visible)
    {
        if (frame is null)
        {
            return;
        }
        if (visible && clouds.Length > 0)
        {
            var at = clouds[index].Transform.Position;
            if (frame.Transform.Position != at)
            {
                frame.Transform.Position = at;
                Engine.RedrawRequested = true;
            }
        }
        if (frame.ActiveSelf != visible)
        {
            frame.SetActive(visible);
            Engine.RedrawRequested = true;
        }
    }

    public static MapCursor Build(Engine engine, GameObject[] clouds, ScrollCamera scroll)
    {
        var go = engine.CreateObject("MapCursor");
        var frame = engine.CreateObject("MapCursorFrame");
        var size = MapArt.Cloud.WorldSize;
        // A square 5% larger than the cloud's longer side: 2 by 1 gives 2.1 by 2.1.
        frame.AddComponent(new SpriteRenderer { Sprite = GameArt.Get("cursor"), SortingOrder = 10, Size = new Vector2(MathF.Max(size.X, size.Y) * 1.05f, MathF.Max(size.X, size.Y) * 1.05f) });
        return go.AddComponent(new MapCursor { clouds = clouds, frame = frame, scroll = scroll });
    }
}
