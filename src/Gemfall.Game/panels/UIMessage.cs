using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// A message box with a yes and a no button, each running its own replaceable handlers.
/// The box never hides itself on a press: the handler decides.
/// </summary>
public sealed class UIMessage : Behaviour
{
    private const float ButtonGap = 40f;
    private const float ButtonsY = 60f;

    /// <summary>Handlers run in the order they were added.</summary>
    public delegate void TapDelegate();

    public UIText? messageText;
    public UIText? buttonYesText;
    public UIText? buttonNoText;

    /// <summary>The band's title; not one of the three texts of <see cref="setParam"/>, emptied by <see cref="clean"/> all the same.</summary>
    public UIText? titleText;

    public GameObject? bntYes;
    public GameObject? btnNo;
    public TapDelegate? tapYesDelegate;
    public TapDelegate? tapNoDelegate;

    public void setParam(string message, string buttonYes, string buttonNo)
    {
        Cards.SetText(messageText, message);
        Cards.SetText(buttonYesText, buttonYes);
        Cards.SetText(buttonNoText, buttonNo);
    }

    public void show(bool yesNtn, bool noBtn)
    {
        show();
        bntYes?.SetActive(yesNtn);
        btnNo?.SetActive(noBtn);
        LayOutButtons();
    }

    public void show() => GameObject.SetActive(true);

    public void hide() => GameObject.SetActive(false);

    public void tapYes() => tapYesDelegate?.Invoke();

    public void tapNo() => tapNoDelegate?.Invoke();

    public void clean()
    {
        hide();
        setParam("", "", "");
        Cards.SetText(titleText, "");
        tapYesDelegate = null;
        tapNoDelegate = null;
    }

    /// <summary>
    /// The dialog as a template: a modal card with a title band, the message, and the two
    /// buttons bound to <see cref="tapYes"/> and <see cref="tapNo"/>.
    /// </summary>
    public static Template Template(string name) => new(name, engine =>
    {
        var root = engine.CreateObject(name);
        root.Layer = Layers.NameToLayer("UI");
        root.EnsureRect();
        root.Fill();
        var modal = Cards.Modal(root, "Dialog", new Vector2(940f, 1240f), out var title);
        var card = modal.Card!;
        var box = root.AddComponent<UIMessage>();
        box.titleText = title;

        var message = Cards.Prose(UIFactory.Text(card, "Message", "", 44f, Cards.Body, TextAlign.Left, wrap: true));
        message.GameObject.Fill(70f, 260f, 70f, Cards.ContentTop + 50f);
        message.VAlign = TextVAlign.Top;
        message.Shadow = null;
        box.messageText = message;

        var yes = Cards.Gold(card, "ButtonYes", "", box.tapYes);
        var no = Cards.Plain(card, "ButtonNo", "", box.tapNo);
        box.bntYes = yes.GameObject;
        modal.DefaultFocus = yes.GameObject;
        box.btnNo = no.GameObject;
        box.buttonYesText = yes.GameObject.GetComponentInChildren<UIText>();
        box.buttonNoText = no.GameObject.GetComponentInChildren<UIText>();
        box.LayOutButtons();
        return root;
    });

    /// <summary>Side by side when both are shown, the no button on the left; a lone button stands in the middle.</summary>
    private void LayOutButtons()
    {
        var both = bntYes is { ActiveSelf: true } && btnNo is { ActiveSelf: true };
        var size = new Vector2(380f, 150f);
        var shift = both ? (size.X + ButtonGap) / 2f : 0f;
        bntYes?.Place(Anchors.Bottom, new Vector2(shift, ButtonsY + 20f), size);
        btnNo?.Place(Anchors.Bottom, new Vector2(-shift, ButtonsY + 20f), size);
    }
}
