using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// Owns the consent to the terms of use. On the first run it shows the terms with the accept
/// button only; the adverts controller is made once they are accepted, or at once on a later
/// run that finds them accepted.
/// </summary>
public sealed class TermsController : Behaviour
{
    private static readonly RunInstance<TermsController> Registry = new();

    /// <summary>The dialog; its object carries a <see cref="UIMessage"/>.</summary>
    public Template? termsPanelTemplate;
    public Template? adsControllerTemplate;

    private Handle<GameObject> termsPanel;

    /// <summary>
    /// The registered instance. While none is registered, the loaded scene is searched for a
    /// <see cref="TermsController"/>, which is then registered and kept across scene loads.
    /// </summary>
    public static TermsController? instance => Registry.Value;

    /// <summary>The dialog made by the latest <see cref="showTerms"/>, while it exists.</summary>
    public UIMessage? TermsPanel => termsPanel.Value?.GetComponent<UIMessage>();

    public override void Start()
    {
        if (Registry.Value != this)
        {
            return;
        }
        if (PrefManager.loadTermsAgree())
        {
            // No test for an existing one: a second adverts controller removes itself.
            CreateAdsController();
        }
        else
        {
            showTerms();
        }
    }

    /// <summary>Shows a new terms dialog with the accept button only; earlier dialogs stay where they are.</summary>
    public UIMessage? showTerms()
    {
        if (termsPanelTemplate is null)
        {
            Log.Error("The terms dialog has no template; the terms cannot be shown.");
            return null;
        }
        var panel = Engine.Instantiate(termsPanelTemplate, Vector3.Zero);
        termsPanel = panel;
        if (panel.GetComponent<UIMessage>() is not { } box)
        {
            Log.Error("The terms dialog template makes no message box.");
            return null;
        }
        box.clean();
        panel.Transform.SetParent(Screens.DialogCanvas(Engine).Transform, false);
        box.tapYesDelegate += agreeTerms;
        box.tapNoDelegate += dontAgreeTerms;
        var lang = Lang.instance;
        box.setParam(lang?.getString("terms") ?? "", lang?.getString("agree") ?? "", lang?.getString("cancel") ?? "");
        if (box.titleText is not null)
        {
            box.titleText.Text = lang?.getString("policy_btn") ?? "";
        }
        box.show(true, false);
        return box;
    }

    protected override void OnAdded() => Registry.Claim(this);

    private void agreeTerms()
    {
        PrefManager.saveTermsAgree(true);
        TermsPanel?.hide();
        if (AdsController.instance is null && Engine.FindObjectOfType<AdsController>() is null)
        {
            CreateAdsController();
        }
    }

    private void dontAgreeTerms()
    {
        PrefManager.saveTermsAgree(false);
        TermsPanel?.hide();
    }

    private void CreateAdsController()
    {
        if (adsControllerTemplate is null)
        {
            Log.Error("There is no adverts controller template; the game runs without adverts.");
            return;
        }
        Engine.Instantiate(adsControllerTemplate, Vector3.Zero);
    }
}
