/*
 * Plays the game from a gamepad, from map to level, spells, pause and settings, and checks how raw
 * pad input becomes key presses. PadPlayTests sends buttons through the headless host and steps a
 * few frames after each, then reads the engine's scene, UI focus and the static Temp, so it runs
 * in the game-state collection. PadInputTests feeds an InputState directly and needs no engine.
 * Scene changes, falling gems and spells take many frames, so the tests wait for a condition
 * before they press on.
 */
using System.Numerics;
using Gemfall.Game;
using Gemfall.Platform;
using Gemfall.Tests.Map;

namespace Gemfall.Tests.Keys;

/// <summary>The game played through a gamepad alone, its presses fed through the engine's input as the desktop feeds them.</summary>
[Collection("game-state")]
public class PadPlayTests
{
    /// <summary>
    /// The frames after the press let the game react before the caller looks. Callers pass 1 for
    /// single cursor steps and 3 where a selection or spell has to take hold.
    /// </summary>
    private static void Press(HeadlessHost host, PadButton button, int settle = 2)
    {
        host.PressPad(button);
        host.Step(settle);
    }

    private static List<Gem> Gems(Engine engine)
    {
        var list = new List<Gem>();
        engine.FindObjectsOfType(list);
        return list;
    }

    /// <summary>
    /// Walks the column first, then the row, reading the cursor again after each press: (4, 4) to
    /// (2, 5) is Left, Left, Up. The cell must be on the board, or the loop never ends.
    /// </summary>
    private static void CursorTo(HeadlessHost host, BoardCursor cursor, Vector2 cell)
    {
        while (cursor.column != (int)cell.X)
        {
            Press(host, cursor.column < cell.X ? PadButton.Right : PadButton.Left, 1);
        }
        while (cursor.row != (int)cell.Y)
        {
            Press(host, cursor.row < cell.Y ? PadButton.Up : PadButton.Down, 1);
        }
    }

    [Fact]
    public void MapLevelCardAMoveASpellThePauseACardAndBackWithThePadAlone()
    {
        var map = MapFixture.Open(5);
        var host = map.Host;
        var engine = map.Engine;

        // The map: the first press brings the frame up on the level, A opens its card, A plays.
        Press(host, PadButton.Up);
        var frame = engine.Find("MapCursorFrame")!;
        Assert.True(frame.ActiveSelf);
        Assert.Equal(map.Camera.cloudsArray[0].Transform.Position, frame.Transform.Position);
        Press(host, PadButton.A);
        Assert.True(map.InfoOpen);
        Press(host, PadButton.A);
        // The board exists only in the level scene and is usable only after finishLoad, so the
        // lookups below have to wait for both.
        Assert.True(host.RunUntil(() => engine.Scenes.Current == LevelScene.Index && engine.FindObjectOfType<BoardManager>() is { finishLoad: true }));
        var board = engine.FindObjectOfType<BoardManager>()!;
        var rules = engine.FindObjectOfType<GameController>()!;
        var cursor = engine.FindObjectOfType<BoardCursor>()!;
        // A move read from the board while gems still fall would be out of date when played, so
        // each reading and each next action waits for this.
        bool Settled() => board.allDontMove && Temp.canDown && Gems(engine).TrueForAll(g => g.Started && !g.moving && !g.destroying && !g.CanMoveDown());
        Assert.True(host.RunUntil(Settled, 3000));

        // A move: the d-pad to the gem, A, then the direction of the swap.
        Press(host, PadButton.Down, 1);
        Assert.True(cursor.shown);
        // Value throws if the board has no move, which ends the test here.
        var (a, b) = MoveFinder.FindMove(MoveFinder.Read(Gems(engine), board.columns, board.rows), board.columns, board.rows)!.Value;
        var moves = rules.counter;
        CursorTo(host, cursor, a);
        Press(host, PadButton.A, 3);
        var d = b - a;
        // The two cells are neighbours, so only one part of the difference is set: (3, 4) to (3,
        // 5) gives (0, 1), which is Up.
        Press(host, d.X > 0 ? PadButton.Right : d.X < 0 ? PadButton.Left : d.Y > 0 ? PadButton.Up : PadButton.Down);
        Assert.True(host.RunUntil(() => rules.counter < moves, 120));
        Assert.True(host.RunUntil(Settled, 3000));

        // A spell: the right shoulder puts the frame on the hammer, A arms it, A on a gem casts it.
        var stock = GameManager.instance!.Stock(Gemfall.Game.Spells.DestroyGem);
        Press(host, PadButton.RightShoulder, 1);
        // The value 0 is the index of the button in Buffs.buttons under the frame, and -1 below
        // means that the frame has left the spell buttons.
        Assert.Equal(0, cursor.spell);
        Assert.Equal(engine.FindObjectOfType<Buffs>()!.buttons[0]!.Transform.Position, cursor.frame!.Transform.Position);
        Press(host, PadButton.A, 3);
        Assert.Equal(-1, cursor.spell);
        Assert.Equal(Buffs.S_D_GEM, engine.FindObjectOfType<Buffs>()!.curBuff);
        // The frame is back on the board at the cell it holds, so this press needs no cursor walk
        // first.
        Press(host, PadButton.A, 3);
        Assert.True(host.RunUntil(() => GameManager.instance!.Stock(Gemfall.Game.Spells.DestroyGem) < stock, 60));
        Assert.True(host.RunUntil(Settled, 3000));

        // Start pauses; the card's focus goes to its button and A resumes.
        var pause = engine.FindObjectOfType<PausePanel>()!;
        Press(host, PadButton.Start);
        Assert.True(pause.paused);
        // The first direction press only makes the focus visible, already on the resume button, so
        // the A after it resumes.
        Press(host, PadButton.Down);
        Assert.True(engine.UI.FocusShown);
        Assert.Equal("ResumeButton", engine.UI.Focused!.Name);
        Press(host, PadButton.A);
        Assert.False(pause.paused);

        // B opens the leave card, B closes it again; the level goes on.
        Press(host, PadButton.B);
        Assert.True(engine.UI.IsModalOpen);
        Press(host, PadButton.B);
        Assert.False(engine.UI.IsModalOpen);
        Assert.True(Temp.playing);
        // The whole run must not have left a pointer press behind, as it would if the pad worked
        // by imitating the mouse.
        Assert.False(engine.Input.PointerPressed);
    }

    [Fact]
    public void APadPulledOutPausesTheLevelAndThePauseCardTellsThePadsButtons()
    {
        var map = MapFixture.Open(5);
        var host = map.Host;
        Press(host, PadButton.Up);
        Press(host, PadButton.A);
        Assert.True(map.InfoOpen, "info");
        Press(host, PadButton.A);
        Assert.True(host.RunUntil(() => map.Engine.Scenes.Current == LevelScene.Index, 3000), "scene");
        Assert.True(host.RunUntil(() => map.Engine.FindObjectOfType<BoardManager>() is { finishLoad: true }, 3000));
        // The pause is only expected of a level in play, so the pad is not pulled out before that.
        Assert.True(host.RunUntil(() => Temp.playing && Temp.canDown, 3000), "playing");
        var pause = map.Engine.FindObjectOfType<PausePanel>()!;
        // The pad is connected at this point, so the card shows the pad's help; after the
        // disconnect the same text object must show the keys' help.
        Assert.Equal(Lang.instance!.getString("pad_help"), pause.keysText!.Text);

        // The host only hands over the new state with the next frame, so the steps below are
        // needed for the game to notice.
        host.PadConnected = false;
        host.Step(2);

        Assert.True(pause.paused);
        Assert.Equal(Lang.instance!.getString("keys_help"), pause.keysText.Text);
    }

    [Fact]
    public void OnACardWithNoKeyOfItsOwnTheFirstAShowsTheFocusAndTheSecondPressesIt()
    {
        // With the terms not yet accepted, their card is open from the start and waits for an
        // answer.
        var f = new Services.ServicesFixture(termsAccepted: false);
        // This component has to be in the scene for the pad to work a card's focus.
        f.Engine.CreateObject("Keys").AddComponent<CardFocus>();
        f.Host.Step();
        Assert.False(PrefManager.loadTermsAgree());

        Press(f.Host, PadButton.A);
        Assert.True(f.Engine.UI.FocusShown);
        Assert.Equal("ButtonYes", f.Engine.UI.Focused!.Name);
        // The first A must not accept the terms, since the player could not yet see which button
        // was focused.
        Assert.False(PrefManager.loadTermsAgree());

        Press(f.Host, PadButton.A);
        Assert.True(PrefManager.loadTermsAgree());
        Assert.False(f.Engine.UI.IsModalOpen);
    }

    [Fact]
    public void TheSettingsAreWorkedThroughTheTopBarWithAVisibleFocus()
    {
        var map = MapFixture.Open(5);
        var host = map.Host;
        var ui = map.Engine.UI;

        Press(host, PadButton.Right);
        Assert.True(ui.FocusShown);
        var first = ui.Focused!.Name;
        Press(host, PadButton.Right);
        // The first press shows the focus on the shop button and only the second moves it, to the
        // settings.
        Assert.Equal(("ShopButton", "SettingsButton"), (first, ui.Focused!.Name));
        Press(host, PadButton.A);
        var settings = map.Engine.FindObjectOfType<SettingsManager>()!;
        Assert.NotNull(settings);

        // Down the card to the sound switch, which A turns off.
        Press(host, PadButton.Up);
        // MoveFocus gives false when it cannot go further, which ends the loop, so a missing
        // switch fails at the next assertion instead of hanging the test.
        while (ui.Focused!.Name != "ToggleSound" && ui.MoveFocus(new Vector2(0f, 1f)))
        {
        }
        Assert.Equal("ToggleSound", ui.Focused!.Name);
        Press(host, PadButton.A);
        Assert.False(settings.toggleSound!.IsOn);

        // Then to the language row, which opens the language card over the settings.
        while (ui.Focused!.Name != "LanguageButton" && ui.MoveFocus(new Vector2(0f, -1f)))
        {
        }
        Press(host, PadButton.A);
        Assert.Equal(LanguageCard.PanelName, ui.TopModalPanel!.GameObject.Name);
        // The language card lies over the settings and B closes only the top card, so it takes two
        // presses to close both.
        Press(host, PadButton.B);
        Press(host, PadButton.B);
        Assert.False(ui.IsModalOpen);
        // With no card open, Down leaves the top bar and the focus is hidden again.
        Press(host, PadButton.Down);
        Assert.False(ui.FocusShown);
    }
}

/// <summary>
/// Feeds raw input frame by frame into one InputState, which remembers the stick between feeds, so
/// the order of the rows is part of the test.
/// </summary>
public class PadInputTests
{
    [Fact]
    public void TheStickStepsOncePerPushAndThePadsButtonsArriveAsTheKeysToo()
    {
        var input = new InputState();
        // Pushing to 0.6 gives one Right and holding at 0.9 gives none. Easing to 0.4 does not
        // release the stick, so the second 0.6 gives none either. After the return to 0.1, a push
        // to -0.8 on the second axis gives Down.
        var steps = new (Vector2 Stick, PadButton Button, Key[] Keys)[]
        {
            (new(0.6f, 0f), PadButton.None, [Key.Right]),
            (new(0.9f, 0.1f), PadButton.None, []),
            (new(0.4f, 0f), PadButton.None, []),
            (new(0.6f, 0f), PadButton.None, []),
            (new(0.1f, 0f), PadButton.None, []),
            (new(0.2f, -0.8f), PadButton.None, [Key.Down]),
            (Vector2.Zero, PadButton.A, [Key.Enter]),
            (Vector2.Zero, PadButton.B, [Key.Escape]),
            (Vector2.Zero, PadButton.Start, [Key.P]),
            (Vector2.Zero, PadButton.LeftShoulder, []),
        };
        var seen = new List<string>();
        foreach (var (stick, button, keys) in steps)
        {
            input.Feed(new RawInput { PadConnected = true, PadStick = stick, PadPressed = button == PadButton.None ? null : [button] });
            // Asks for every key there is, so an extra key fails the row as well as a missing one.
            var got = Enum.GetValues<Key>().Where(input.KeyPressed).ToArray();
            seen.Add($"{stick} {button}: {string.Join(",", got)} (want {string.Join(",", keys)})");
            Assert.True(got.SequenceEqual(keys), string.Join("\n", seen));
        }
        // The last row is still the current input: the shoulder button gives no key but can be
        // read as a pad button.
        Assert.True(input.PadPressed(PadButton.LeftShoulder));
        // The flag speaks only of the latest feed, and the pad was already connected in the one
        // before it.
        Assert.False(input.PadConnectedChanged);

        // PadConnected is left false here, so the full push and the A press in the same feed must
        // be dropped.
        input.Feed(new RawInput { PadStick = new(1f, 0f), PadPressed = [PadButton.A] });

        Assert.True(input.PadConnectedChanged);
        Assert.False(input.PadConnected);
        Assert.False(input.KeyPressed(Key.Enter) || input.KeyPressed(Key.Right));
    }
}
