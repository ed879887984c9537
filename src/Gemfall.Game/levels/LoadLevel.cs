using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// Scene loads for buttons of the scenes. The argument is a scene index: 0 the map, 1 a level.
/// </summary>
public sealed class LoadLevel : Behaviour
{
    public GameObject? load;

    public void LoadSceneWithScreen(int level)
    {
        load?.SetActive(true);
        Engine.Scenes.Load(level);
    }

    public void LoadScene(int level) => Engine.Scenes.Load(level);

    /// <summary>Loads the active scene again, at no cost.</summary>
    public void refreshLvl()
    {
        load?.SetActive(true);
        Engine.Scenes.Load(Engine.Scenes.Current);
    }

    /// <summary>Shows an interstitial first when the pacing allows one; the scene loads either way.</summary>
    public void loadSceneWithAds(int level)
    {
        AdsController.instance?.showInterstitial();
        Engine.Scenes.Load(level);
    }
}

/// <summary>The screen that covers a scene while the next one loads: a dimmed night and one line of text.</summary>
public static class LoadingScreen
{
    public static readonly Color Background = new(0.03f, 0.04f, 0.11f, 0.96f);

    /// <summary>Builds the screen under a canvas, hidden; its text is filled by the scene's own strings.</summary>
    public static GameObject Build(GameObject canvas, out UIText text)
    {
        var modal = UIFactory.ModalPanel(canvas, "LoadingScreen", null, new Vector2(720f, 200f), open: false);
        modal.Dim = Background;
        var card = modal.Card!;
        card.GetComponent<UIImage>()!.Color = Color.Clear;
        text = UIFactory.Text(card, "LoadText", "", 72f, Cards.Title);
        return modal.GameObject;
    }
}
