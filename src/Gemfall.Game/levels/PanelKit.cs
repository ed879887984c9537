using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The parts every card of the level screen is made of, so that all of them share one look:
/// a title band, the close control in the top right corner, a gold primary button and a plain
/// secondary one.
/// </summary>
internal static class PanelKit
{
    public static readonly Color Gold = new(1f, 0.84f, 0.4f);
    public static readonly Color Soft = new(0.86f, 0.9f, 1f);

    /// <summary>A modal card, inactive; its title text sits in the band at the top.</summary>
    public static UIModal Card(GameObject canvas, string name, Vector2 size, Sprite? card, out UIText title)
    {
        var modal = UIFactory.ModalPanel(canvas, name, card ?? GameArt.Get("card"), size, open: false);
        // In the band the card picture carries, leaving the top right corner to the close control.
        var band = UIFactory.Anchored(modal.Card!, "TitleBand", Anchors.Top, new Vector2(0f, -Cards.BandTop), new Vector2(size.X - (2f * (Cards.CloseSize + 50f)), Cards.BandHeight));
        title = Cards.Headline(UIFactory.Text(band, "Title", "", 64f, Gold));
        title.Bold = true;
        title.ShrinkToFit = true;
        return modal;
    }

    /// <summary>The close or back control, in the same corner and of the same look on every card.</summary>
    public static UIButton Close(GameObject card, Action onClick) => Cards.Close(card, onClick);

    public static UIButton Primary(GameObject parent, string name, string label, Action onClick, Vector2 pos, Vector2? size = null) =>
        Button(parent, name, "button_gold", label, onClick, pos, size, new Color(0.24f, 0.13f, 0.02f));

    public static UIButton Secondary(GameObject parent, string name, string label, Action onClick, Vector2 pos, Vector2? size = null) =>
        Button(parent, name, "button_plain", label, onClick, pos, size, Color.White);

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

    private static UIButton Button(GameObject parent, string name, string art, string label, Action onClick, Vector2 pos, Vector2? size, Color textColor)
    {
        var button = UIFactory.Button(parent, name, GameArt.Get(art), label, onClick);
        button.GameObject.Place(Anchors.Bottom, pos, size ?? new Vector2(620f, 150f), Anchors.Bottom);
        var text = button.GameObject.GetComponentInChildren<UIText>()!;
        text.Color = textColor;
        text.Bold = true;
        text.ShrinkToFit = true;
        return button;
    }
}
