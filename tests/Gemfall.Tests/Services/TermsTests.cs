/*
 * Follows the terms dialog from the first run to acceptance, and the advert controller that
 * acceptance brings. With no accepted answer stored, building the scene opens the dialog and makes
 * no AdsController; tapping yes stores the answer, hides the dialog and makes one. Later tests
 * reopen the terms from the settings and reload the scene to show that nothing is doubled. The
 * last one works on a UIMessage box alone, where handlers, texts and visibility are set in turn
 * and then cleaned.
 */
using Gemfall.Game;
using Gemfall.Platform;

namespace Gemfall.Tests.Services;

[Collection("game-state")]
public class TermsTests
{
    [Fact]
    public void TheFirstRunShowsTheTermsWithTheAcceptButtonOnlyAndAcceptingMakesTheAdvertsController()
    {
        var f = new ServicesFixture(termsAccepted: false);
        var dialog = f.OpenDialog!;
        var lang = Lang.instance!;

        Assert.True(dialog.GameObject.ActiveInHierarchy);
        Assert.True(f.Engine.UI.IsModalOpen);
        Assert.Equal((lang.getString("terms"), lang.getString("agree")), (dialog.messageText!.Text, dialog.buttonYesText!.Text));
        Assert.True(dialog.bntYes!.ActiveInHierarchy);
        Assert.False(dialog.btnNo!.ActiveInHierarchy);
        Assert.Equal(UISystem.CanvasName, dialog.GameObject.Transform.Parent!.GameObject.Name);
        Assert.Equal(0, f.AdsControllers);

        f.Tap(dialog.bntYes);

        // 1011 is the stored value that counts as acceptance; 0 and 1 bring the dialog back.
        Assert.Equal(1011, f.Engine.Prefs.GetInt("terms_agree"));
        Assert.False(dialog.GameObject.ActiveSelf);
        Assert.False(f.Engine.UI.IsModalOpen);
        Assert.Equal(1, f.AdsControllers);
        Assert.NotNull(AdsController.instance);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(1011, false)]
    public void TheDialogComesBackUnlessTheStoredAnswerIsAcceptance(int? stored, bool dialog)
    {
        var f = new ServicesFixture(termsAccepted: false, stored: () =>
        {
            // With null nothing is written, so that case runs with the key absent, unlike the one
            // that stores 0.
            if (stored is { } v)
            {
                PrefManager.store.SetInt("terms_agree", v);
            }
        });

        Assert.Equal(dialog, f.OpenDialog is { GameObject.ActiveInHierarchy: true });
        // The two exclude each other: either the dialog is waiting, or the one controller exists.
        Assert.Equal(dialog ? 0 : 1, f.AdsControllers);
    }

    [Fact]
    public void AcceptingAgainFromTheSettingsMakesANewDialogButNoSecondAdvertsController()
    {
        var f = new ServicesFixture(termsAccepted: false);
        var first = f.OpenDialog!;
        f.Tap(first.bntYes!);
        // Wipes the answer behind the dialog's back, so the 1011 found at the end must come from
        // the second acceptance.
        f.Engine.Prefs.SetInt("terms_agree", 0);

        var settings = Screens.OpenSettings(f.Engine);
        f.Host.Step();
        // The text is only the caption; its parent is the button that takes the tap.
        f.Tap(settings.policyText!.GameObject.Transform.Parent!.GameObject);
        var second = f.OpenDialog!;

        Assert.NotSame(first, second);
        Assert.False(first.GameObject.ActiveSelf);
        Assert.True(second.GameObject.ActiveInHierarchy);
        Assert.False(second.btnNo!.ActiveSelf);

        f.Tap(second.bntYes!);

        Assert.Equal(1011, f.Engine.Prefs.GetInt("terms_agree"));
        Assert.Equal(1, f.AdsControllers);
        Assert.False(second.GameObject.ActiveSelf);
        Assert.True(settings.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void AReloadedSceneBringsNoSecondTermsControllerAndNoSecondDialog()
    {
        var f = new ServicesFixture(termsAccepted: false);
        var controller = TermsController.instance;
        f.Tap(f.OpenDialog!.bntYes!);

        f.Engine.Scenes.Load(SettingsManager.MapScene);
        f.Host.Step(2);

        Assert.Same(controller, TermsController.instance);
        Assert.Single(f.Engine.Objects, o => o.Name == "TermsController");
        // The answer was stored before the reload, so the rebuilt scene has no reason to ask
        // again.
        Assert.Null(f.OpenDialog);
    }

    [Fact]
    public void CleanHidesTheDialogEmptiesItsTextsAndDropsItsHandlers()
    {
        var f = new ServicesFixture();
        var box = f.Engine.Instantiate(UIMessage.Template("Box"), System.Numerics.Vector3.Zero).GetComponent<UIMessage>()!;
        box.GameObject.Transform.SetParent(Screens.DialogCanvas(f.Engine).Transform, false);
        var ran = new List<string>();
        box.setParam("Sure?", "Yes", "No");
        box.tapYesDelegate += () => ran.Add("yes 1");
        box.tapYesDelegate += () => ran.Add("yes 2");
        box.tapNoDelegate += () => ran.Add("no");
        box.show(true, true);
        f.Host.Step();

        f.Tap(box.bntYes!);
        f.Tap(box.btnNo!);
        Assert.Equal(["yes 1", "yes 2", "no"], ran);
        // Running the handlers does not hide the box; here that is left to clean().
        Assert.True(box.GameObject.ActiveSelf);

        box.clean();
        // Called directly, since a hidden box cannot be tapped. With the handlers dropped both
        // calls must run nothing, so the count stays at 3.
        box.tapYes();
        box.tapNo();

        Assert.False(box.GameObject.ActiveSelf);
        Assert.Equal(["", "", ""], new[] { box.messageText!.Text, box.buttonYesText!.Text, box.buttonNoText!.Text });
        Assert.Equal(3, ran.Count);

        // show() keeps the buttons as they were; show(yes, no) sets each one.
        box.show();
        // Both were switched on by the earlier show(true, true), and clean() hid the box but left
        // the buttons' own state.
        Assert.True(box.bntYes!.ActiveSelf && box.btnNo!.ActiveSelf);
        box.show(false, true);
        Assert.Equal((false, true), (box.bntYes.ActiveSelf, box.btnNo.ActiveSelf));
    }
}
