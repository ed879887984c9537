using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// Where the cards of the level screen put the parts of the one card kit (<see cref="Cards"/>):
/// the card with its title band, the close control, a gold primary button and a plain
/// secondary one along the bottom, labels, icons and the stock pills.
/// </summary>
internal static class PanelKit
{
    /// <summary>A modal card, inactive; its title text sits in the band at the top.</summary>
    public static UIModal Card(GameObject canvas, string name, Vector2 size, Sprite? card, out UIText title) =>
        Cards.Modal(canvas, name, size, out title, card, open: false);

    /// <summary>The close or back control, in the same corner and of the same look on every card.</summary>
    public static UIButton Close(GameObject card, Action onClick) => Cards.Close(card, onClick);

    public static UIButton Primary(GameObject parent, string name, string label, Action onClick, Vector2 pos, Vector2? size = null) =>
        AtBottom(Cards.Gold(parent, name, label, onClick), pos, size);

    public static UIButton Secondary(GameObject parent, string name, string label, Action onClick, Vector2 pos, Vector2? size = null) =>
        AtBottom(Cards.Plain(parent, name, label, onClick), pos, size);

    public static UIText Label(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize, Color? color = null, bool wrap = false)
    {
        var go = UIFactory.Anchored(parent, name, anchor, pos, size);
        var text = UIFactory.Text(go, "Text", "", fontSize, color ?? Color.White, TextAlign.Center, wrap);
        text.ShrinkToFit = !wrap;
        return text;
    }

    public static UIImage Icon(GameObject parent, string name, Sprite? sprite, Vector2 anchor, Vector2 pos, float size, Color? color = null)
    {
        var go = UIFactory.Anchored(parent, name, anchor, pos, new Vector2(size, size));
        var image = go.AddComponent<UIImage>();
        image.Sprite = sprite;
        image.Color = color ?? Color.White;
        image.PreserveAspect = true;
        return image;
    }

    /// <summary>A pill with an icon and a count, as the top bars show the stock.</summary>
    public static UIText Pill(GameObject parent, string name, Sprite icon, Vector2 anchor, Vector2 pos)
    {
        var go = UIFactory.Anchored(parent, name, anchor, pos, new Vector2(240f, 96f));
        var bg = go.AddComponent<UIImage>();
        bg.Sprite = GameArt.Get("pill");
        Icon(go, "Icon", icon, Anchors.Left, new Vector2(10f, 0f), 76f);
        var count = UIFactory.Text(go, "Count", "", 52f, Color.White);
        count.GameObject.Fill(96f, 6f, 20f, 6f);
        count.ShrinkToFit = true;
        return count;
    }

    /// <summary>The localised text of a key; none while no string table is loaded.</summary>
    public static string Text(string key) => Lang.instance?.getString(key) ?? "";

    private static UIButton AtBottom(UIButton button, Vector2 pos, Vector2? size)
    {
        button.GameObject.Place(Anchors.Bottom, pos, size ?? new Vector2(620f, 150f), Anchors.Bottom);
        return button;
    }
}
