using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The pause of a level in play: P, the pause button in the top bar, or the window losing the
/// focus. The board is covered and the clock stands still until the player resumes. Only a
/// level in play pauses: not one already decided, nor one waiting on a lesson.
/// </summary>
public sealed class PausePanel : Behaviour
{
    public const string PanelName = "PausePanel";

    /// <summary>Nearly opaque, so the board cannot be studied while the clock stands still.</summary>
    public static readonly Color Cover = new(0.02f, 0.03f, 0.1f, 0.985f);

    public UIText? title;
    public UIText? resumeText;
    public UIText? keysText;
    public UIButton? pauseButton;

    /// <summary>The object of the modal card; the behaviour lives on the level's controller, which stays active.</summary>
    public GameObject? panel;

    // Set when this pause stopped the clock; only then does resuming start it again.
    private Engine? subscribed;

    public bool paused { get; private set; }

    public override void Start()
    {
        Cards.SetText(title, PanelKit.Text("pause_title"));
        Cards.SetText(resumeText, PanelKit.Text("resume"));
        Cards.SetText(keysText, PanelKit.Text(Input.PadConnected ? "pad_help" : "keys_help"));
        subscribed = Engine;
        Engine.FocusChanged += OnFocusChanged;
    }

    public override void Update()
    {
        // A pad pulled out mid-level stops the clock, as a lost focus does; the card tells the pad's buttons while one is in.
        if (Input.PadConnectedChanged)
        {
            if (!Input.PadConnected)
            {
                pauseGame();
            }
            Cards.SetText(keysText, PanelKit.Text(Input.PadConnected ? "pad_help" : "keys_help"));
        }
        if (paused && !PlayHolds.Holds(this))
        {
            TakeClock();
        }
    }

    /// <summary>Pauses a level in play; false when there is nothing to pause.</summary>
    public bool pauseGame()
    {
        if (paused || !Temp.playing)
        {
            return false;
        }
        paused = true;
        panel?.SetActive(true);
        TakeClock();
        return true;
    }

    public void resumeGame()
    {
        if (!paused)
        {
            return;
        }
        paused = false;
        panel?.SetActive(false);
        PlayHolds.Release(this);
    }

    public void togglePause()
    {
        if (paused)
        {
            resumeGame();
        }
        else
        {
            pauseGame();
        }
    }

    protected override void OnDestroyed()
    {
        if (subscribed is not null)
        {
            subscribed.FocusChanged -= OnFocusChanged;
            subscribed = null;
        }
    }

    private void OnFocusChanged(bool focused)
    {
        if (!focused)
        {
            pauseGame();
        }
    }

    /// <summary>
    /// A swap under way counts its move when it lands, and only while the level is in play, so
    /// the clock is taken once the swap has landed. A swap that used the last move decides the
    /// level meanwhile: then the pause gives way to the card that says so.
    /// </summary>
    private void TakeClock()
    {
        if (!Temp.playing)
        {
            paused = false;
            panel?.SetActive(false);
            return;
        }
        if (Temp.canDown)
        {
            PlayHolds.Hold(this);
        }
    }

    /// <summary>Builds the pause card (inactive) and the pause button between the leave and restart buttons.</summary>
    public static PausePanel Build(GameObject host, GameObject canvas)
    {
        // The button first, so that the cover is drawn over it.
        PausePanel? pause = null;
        var button = NavigationLvl.TopButton(canvas, "PauseButton", GameArt.Get("pause"), Anchors.Top, () => pause?.pauseGame());
        var modal = PanelKit.Card(canvas, PanelName, new Vector2(820f, 760f), null, out var titleText);
        modal.Dim = Cover;
        var body = modal.Card!;
        pause = host.AddComponent<PausePanel>();
        pause.pauseButton = button;
        pause.panel = modal.GameObject;
        pause.title = titleText;
        PanelKit.Icon(body, "Icon", GameArt.Get("pause"), Anchors.Center, new Vector2(0f, 150f), 150f, Cards.Title);
        pause.keysText = Cards.Prose(PanelKit.Label(body, "Keys", Anchors.Center, new Vector2(0f, -20f), new Vector2(700f, 150f), 42f, Cards.Body, wrap: true));
        var resume = PanelKit.Primary(body, "ResumeButton", "", pause.resumeGame, new Vector2(0f, 80f), new Vector2(560f, 150f));
        pause.resumeText = resume.GameObject.GetComponentInChildren<UIText>();
        PanelKit.Icon(resume.GameObject, "Play", GameArt.Get("play"), Anchors.Left, new Vector2(40f, 0f), 80f, Cards.GoldInk);
        PanelKit.Close(body, pause.resumeGame);
        return pause;
    }
}
