using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The arrows (and a gamepad's d-pad or stick) move a visible focus over the buttons of the
/// card on top; Enter, Space or the pad's A works the focused one. Before the focus is shown,
/// Enter only shows it and is left to the card (the level card plays). On the map with no card open, the focus
/// also walks the top bar once the map's cursor hands it over; leaving the top bar downwards
/// hands it back.
/// </summary>
public sealed class CardFocus : Behaviour
{
    /// <summary>Whether the buttons outside cards take the focus too (the map's top bar).</summary>
    public bool screenButtons;

    public override void Update()
    {
        var ui = Engine.UI;
        if (!Arrows() && !Input.KeyPressed(Key.Enter) && !Input.KeyPressed(Key.Space))
        {
            return;
        }
        if (!ui.IsModalOpen && ui.FocusShown && !ui.FocusLive)
        {
            // The card that held the focus has closed: the screen's own cursor takes the keys again.
            ui.FocusShown = false;
        }
        if (!ui.IsModalOpen && !(screenButtons && ui.FocusShown))
        {
            return;
        }
        var direction = Direction();
        if (direction != Vector2.Zero && !ui.MoveFocus(direction) && !ui.IsModalOpen && direction.Y < 0f)
        {
            // Nothing further down the top bar: back to the map.
            ui.FocusShown = false;
        }
        var enter = Input.KeyPressed(Key.Enter) || Input.KeyPressed(Key.Space);
        if (enter && ui.FocusShown && ui.SubmitFocus())
        {
            Input.ConsumeKey(Key.Enter);
            Input.ConsumeKey(Key.Space);
        }
        else if (enter && ui.IsModalOpen)
        {
            // The first Enter shows where the focus is; a card that reads Enter itself (the level card plays) still gets it.
            ui.ShowFocus();
        }
    }

    private bool Arrows() =>
        Input.KeyPressed(Key.Left) || Input.KeyPressed(Key.Right) || Input.KeyPressed(Key.Up) || Input.KeyPressed(Key.Down);

    private Vector2 Direction()
    {
        var x = (Input.TakeKey(Key.Right) ? 1f : 0f) - (Input.TakeKey(Key.Left) ? 1f : 0f);
        var y = (Input.TakeKey(Key.Up) ? 1f : 0f) - (Input.TakeKey(Key.Down) ? 1f : 0f);
        return x != 0f ? new Vector2(x, 0f) : new Vector2(0f, y);
    }
}
