using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The keys of a screen that are not board moves. Escape closes the card on top, through its
/// own close control, so the card does exactly what a click there does; on a level with no
/// card open it asks whether to leave. P pauses or resumes; Space or Enter turns a lesson's page.
/// </summary>
public sealed class KeyCommands : Behaviour
{
    public NavigationLvl? nav;
    public PausePanel? pause;
    public GameObject? teacherPanel;

    public override void Update()
    {
        if (Input.TakeKey(Key.P))
        {
            pause?.togglePause();
        }
        // Left for a card that reads Escape itself (the map's level card) when there is nothing here to do.
        if (Input.KeyPressed(Key.Escape))
        {
            if (CloseTopCard(Engine))
            {
                Input.ConsumeKey(Key.Escape);
            }
            else if (nav is not null && !Engine.UI.IsModalOpen)
            {
                Input.ConsumeKey(Key.Escape);
                nav.setExitLvl();
            }
        }
        if (teacherPanel is { ActiveInHierarchy: true } && teacherPanel.GetComponent<Teacher>() is { } teacher && (Input.TakeKey(Key.Space) | Input.TakeKey(Key.Enter)))
        {
            teacher.nextLesson();
        }
    }

    /// <summary>Clicks the close control of the topmost open card; false when there is none to click.</summary>
    public static bool CloseTopCard(Engine engine)
    {
        if (engine.UI.TopModalPanel is not { } modal)
        {
            return false;
        }
        var card = modal.Card ?? modal.GameObject;
        if (card.Transform.Find("Close")?.GameObject.GetComponent<UIButton>() is not { Interactable: true } close || !close.GameObject.ActiveInHierarchy)
        {
            return false;
        }
        close.Click();
        return true;
    }
}
