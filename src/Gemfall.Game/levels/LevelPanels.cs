using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>The panel a won level opens; its reward and stars come with its own feature.</summary>
public sealed class WinPanel : Behaviour
{
    public UIText? title;
    public int aStar;

    public void setWinPanel(int amountStar)
    {
        aStar = amountStar;
        if (title is not null)
        {
            title.Text = "Level complete";
        }
    }

    /// <summary>Builds the panel under the canvas, inactive until the level rules open it.</summary>
    public static WinPanel Build(Engine engine, GameObject canvas, Sprite? card = null)
    {
        var root = LevelPanel.Create(engine, canvas, "WinPanel", card, "Level complete", out var titleText);
        var panel = root.AddComponent<WinPanel>();
        panel.title = titleText;
        root.SetActive(false);
        return panel;
    }
}

/// <summary>The panel a lost level opens; buying more time or moves comes with its own feature.</summary>
public sealed class LosePanel : Behaviour
{
    public UIText? title;

    public static LosePanel Build(Engine engine, GameObject canvas, Sprite? card = null)
    {
        var root = LevelPanel.Create(engine, canvas, "LosePanel", card, "Level failed", out var titleText);
        var panel = root.AddComponent<LosePanel>();
        panel.title = titleText;
        root.SetActive(false);
        return panel;
    }
}

internal static class LevelPanel
{
    /// <summary>A modal card in the middle of the screen with a title band.</summary>
    public static GameObject Create(Engine engine, GameObject canvas, string name, Sprite? card, string titleText, out UIText title)
    {
        var root = engine.CreateObject(name, canvas);
        var rect = root.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        root.AddComponent<UIModal>();

        var body = engine.CreateObject("Card", root);
        var bodyRect = body.AddComponent<RectTransform>();
        bodyRect.Size = new Vector2(900f, 760f);
        var image = body.AddComponent<UIImage>();
        image.Sprite = card;
        image.Color = card is null ? new Color(0.11f, 0.14f, 0.27f) : Color.White;
        image.RaycastTarget = true;

        var titleObject = engine.CreateObject("Title", body);
        var titleRect = titleObject.AddComponent<RectTransform>();
        titleRect.AnchorMin = new Vector2(0.5f, 1f);
        titleRect.AnchorMax = new Vector2(0.5f, 1f);
        titleRect.Pivot = new Vector2(0.5f, 1f);
        titleRect.AnchoredPosition = new Vector2(0f, -40f);
        titleRect.Size = new Vector2(800f, 140f);
        title = titleObject.AddComponent<UIText>();
        title.Text = titleText;
        title.FontSize = 80f;
        title.Color = new Color(1f, 0.84f, 0.4f);
        return root;
    }
}
