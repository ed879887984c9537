/*
 * Presses, drags and releases the pointer over a button, modals, canvases and a toggle, and checks
 * who reacts. The constructor puts a WorldTouches object behind a canvas with one button and steps
 * once. Tests send input with Pointer or Tap, let Step process it, then read the click count and
 * the world's counters. Handlers add 1, 10 or 100 to the shared count, so its total tells which
 * button fired.
 */
using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Tests.UI;

public class UIInputTests
{
    private readonly HeadlessHost host = new();
    private readonly GameObject canvas;
    private readonly WorldTouches world;
    private readonly UIButton button;
    private int clicks;

    public UIInputTests()
    {
        world = host.Engine.CreateObject("World").AddComponent<WorldTouches>();
        canvas = UIFactory.Canvas(host.Engine);
        button = UIFactory.Button(canvas, "Play", null, "Play", () => clicks++);
        button.GameObject.Place(Anchors.Bottom, new Vector2(0f, 200f), new Vector2(400f, 160f));
        // Lays the button out before a test asks for its centre or presses it.
        host.Step();
    }

    /// <summary>
    /// Screen pixels with y up, far above the button near the bottom edge. The tests also rely on
    /// it lying outside the card made by OpenModal.
    /// </summary>
    private static readonly Vector2 EmptySpot = new(270f, 800f);

    [Theory]
    [InlineData("button")]
    [InlineData("disabled button")]
    [InlineData("raycast image")]
    [InlineData("modal card")]
    [InlineData("outside an open modal's card")]
    public void APressTheInterfaceTakesNeverReachesTheWorld(string target)
    {
        // The arms change the scene as well as giving a point: they disable the button, add a
        // blocker or open a modal. The last arm stands for the press outside the card.
        var at = target switch
        {
            "button" => host.CentreOf(button.GameObject),
            "disabled button" => Disable(),
            "raycast image" => host.CentreOf(Blocker()),
            "modal card" => host.CentreOf(OpenModal().Card!),
            _ => OpenModalAndPointOutside(),
        };
        host.Pointer(true, at);
        host.Step();
        // The small move while held checks that a drag is kept from the world as well as the press
        // and the release.
        host.Pointer(true, at + new Vector2(5f, 5f));
        host.Step();
        host.Pointer(false, at);
        host.Step(2);

        Assert.Equal((0, 0, 0), (world.Began, world.DownThisFrame, world.AnyTouch));

        // The same spot with nothing of the interface over it is the world's again.
        button.GameObject.SetActive(false);
        // The last child is whatever the chosen arm added. For the two button cases nothing was
        // added, so it is the button again and the call changes nothing.
        canvas.Transform.GetChild(canvas.Transform.ChildCount - 1).GameObject.SetActive(false);
        host.Tap(at);
        host.Step(2);
        Assert.Equal((1, 1), (world.Began, world.DownThisFrame));
    }

    [Fact]
    public void ABarePartOfTheCanvasLetsThePressThrough()
    {
        host.Tap(EmptySpot);
        host.Step(2);
        Assert.Equal((1, 1), (world.Began, world.DownThisFrame));
        Assert.Null(host.Engine.UI.HitTest(EmptySpot));
    }

    [Fact]
    public void AClickFiresOnReleaseOverTheButtonOnly()
    {
        var on = host.CentreOf(button.GameObject);
        // Taken before the press, because ScreenRectOf includes the pressed scale and would later
        // give the shrunken width.
        var normal = host.Engine.UI.ScreenRectOf(button.GameObject)!.Value;

        host.Pointer(true, on);
        host.Step();
        Assert.True(button.Pressed);
        Assert.Equal(normal.Width * UISystem.PressedScale, host.Engine.UI.ScreenRectOf(button.GameObject)!.Value.Width, 3);
        // Moving off while held clears Pressed at once, and the release out there must not click.
        host.Pointer(true, EmptySpot);
        host.Step();
        Assert.False(button.Pressed);
        host.Pointer(false, EmptySpot);
        host.Step();
        Assert.Equal(0, clicks);

        // Sliding off and back on before letting go still clicks.
        host.Pointer(true, on);
        host.Pointer(true, EmptySpot);
        host.Pointer(true, on);
        host.Pointer(false, on);
        // One step for each of the four pointer changes sent above.
        host.Step(4);
        Assert.Equal(1, clicks);
        Assert.False(button.Pressed);

        // A press that began elsewhere does not click the button it is released over.
        host.Pointer(true, EmptySpot);
        host.Pointer(false, on);
        host.Step(2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ANonInteractableButtonDoesNotClick()
    {
        // Only the side effect is wanted here; the returned point is not used.
        Disable();
        host.Tap(host.CentreOf(button.GameObject));
        host.Step(2);
        Assert.Equal(0, clicks);
        Assert.False(button.Pressed);

        // Nor does one switched off while held.
        button.Interactable = true;
        host.Pointer(true, host.CentreOf(button.GameObject));
        host.Step();
        // Switched off between press and release, so having been interactable at the press is not
        // enough for a click.
        button.Interactable = false;
        host.Pointer(false, host.CentreOf(button.GameObject));
        host.Step();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void OnlyTheTopmostModalTakesPresses()
    {
        var lower = OpenModal();
        var lowerButton = UIFactory.Button(lower.Card!, "Lower", null, "Lower", () => clicks += 10);
        lowerButton.GameObject.Place(Anchors.Bottom, new Vector2(0f, 20f), new Vector2(360f, 140f));
        host.Step();
        // Kept for the rest of the test, as the same spot is tapped before, during and after the
        // second modal.
        var lowerAt = host.CentreOf(lowerButton.GameObject);

        // The button behind the modal is covered: its spot is outside the card.
        host.Tap(host.CentreOf(button.GameObject));
        host.Step(2);
        Assert.Equal(0, clicks);

        host.Tap(lowerAt);
        host.Step(2);
        Assert.Equal(10, clicks);

        // A second modal over the first leaves the first's button uncovered but out of reach.
        var upper = UIFactory.ModalPanel(canvas, "Upper", null, new Vector2(300f, 200f));
        // Fill spreads Ok over the whole card, so the card's centre hits it. The card reaches only
        // 100 below its centre, while the lower button sits near the bottom of a card reaching 300
        // below, so the two do not overlap.
        UIFactory.Button(upper.Card!, "Ok", null, null, () => clicks += 100).GameObject.Fill();
        host.Tap(lowerAt);
        host.Step(2);
        Assert.Equal(10, clicks);
        Assert.Null(host.Engine.UI.HitTest(lowerAt));
        var upperAt = host.CentreOf(upper.Card!);
        Assert.Equal("Ok", host.Engine.UI.HitTest(upperAt)?.Name);
        host.Tap(upperAt);
        host.Step(2);
        Assert.Equal(110, clicks);

        // Closing the upper modal gives the lower one its presses back: 10 + 100 + 10 = 120.
        upper.Close();
        host.Tap(lowerAt);
        host.Step(2);
        Assert.Equal(120, clicks);
    }

    [Fact]
    public void ALaterCanvasIsOnTopUnlessAnEarlierOneHasAHigherOrder()
    {
        var at = host.CentreOf(button.GameObject);
        var later = UIFactory.Canvas(host.Engine);
        // Placed exactly over the first button, so only the canvas order decides which of them is
        // clicked.
        UIFactory.Button(later, "Cover", null, null, () => clicks += 10).GameObject.Place(Anchors.Bottom, new Vector2(0f, 200f), new Vector2(400f, 160f));
        host.Tap(at);
        host.Step(2);
        Assert.Equal(10, clicks);

        // Raises the first canvas above the later one, so the tap now adds 1 to the 10.
        canvas.GetComponent<UICanvas>()!.SortingOrder = 5;
        host.Tap(at);
        host.Step(2);
        Assert.Equal(11, clicks);
    }

    [Fact]
    public void AFailingClickHandlerIsLoggedAndTheOthersStillRun()
    {
        button.AddClick(() => throw new InvalidOperationException("boom"));
        button.AddClick(() => clicks++);
        host.Tap(host.CentreOf(button.GameObject));
        host.Step(2);
        // One click from the constructor's handler, which runs before the throwing one, and one
        // from the handler added after it.
        Assert.Equal(2, clicks);
        Assert.True(host.Engine.Log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void AToggleFlipsOnClickAndShowsItsCheckMark()
    {
        var seen = new List<bool>();
        var toggle = UIFactory.Toggle(canvas, "Sound", null, null, isOn: true, seen.Add);
        toggle.GameObject.Place(Anchors.Top, new Vector2(0f, -300f), new Vector2(120f, 120f));
        host.Step();
        var at = host.CentreOf(toggle.GameObject);
        host.Tap(at);
        host.Step(2);
        Assert.False(toggle.IsOn);
        Assert.False(toggle.Graphic!.ActiveSelf);
        host.Tap(at);
        host.Step(2);
        // Two taps give two calls, each with the new state. The initial isOn: true makes no call,
        // or the list would start with another entry.
        Assert.Equal([false, true], seen);
        Assert.Equal(0, world.Began);
    }

    /// <summary>
    /// Returns the centre too, so that it can serve as an arm of the target switch.
    /// </summary>
    private Vector2 Disable()
    {
        button.Interactable = false;
        return host.CentreOf(button.GameObject);
    }

    private GameObject Blocker()
    {
        var go = UIFactory.Anchored(canvas, "Blocker", Anchors.Top, new Vector2(0f, -100f), new Vector2(500f, 200f));
        // RaycastTarget is what makes a plain image take presses; it has no click handler.
        go.AddComponent<UIImage>().RaycastTarget = true;
        return go;
    }

    private UIModal OpenModal() => UIFactory.ModalPanel(canvas, "Panel", null, new Vector2(800f, 600f));

    private Vector2 OpenModalAndPointOutside()
    {
        OpenModal();
        // With a modal open and nothing hit at this spot, it is the modal itself that must keep
        // the press from the world.
        Assert.True(host.Engine.UI.IsModalOpen);
        Assert.Null(host.Engine.UI.HitTest(EmptySpot));
        return EmptySpot;
    }
}
