using System.Numerics;
using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The parts every modal card of the services shares, so the shop, the settings and the
/// dialog look alike: the card with its title band, the close control in the same corner,
/// gold and plain buttons, icons and labels.
/// </summary>
public static class Cards
{
    /// <summary>The title band drawn into the top of the "card" picture, in reference pixels.</summary>
    public const float BandTop = 14f;
    public const float BandHeight = 88f;
    public const float CloseSize = 104f;

    /// <summary>Where the content under the band may start, down from the card's top.</summary>
    public const float ContentTop = BandTop + BandHeight;

    // The palette of every card: the gold of titles and numbers, body text, the rows' wash and
    // the ink on a gold button.
    public static readonly Color Title = new(1f, 0.86f, 0.45f);
    public static readonly Color Body = new(0.93f, 0.95f, 1f);
    public static readonly Color Row = new(1f, 1f, 1f, 0.75f);
    public static readonly Color GoldInk = new(0.3f, 0.15f, 0.02f);

    /// <summary>Sets a text that a card may not have built; null clears it.</summary>
    public static void SetText(UIText? text, string? value)
    {
        if (text is not null)
        {
            text.Text = value ?? "";
        }
    }

    /// <summary>A modal card in the middle of the canvas; the title text, in the card's band, is returned for the caller to fill.</summary>
    public static UIModal Modal(GameObject canvas, string name, Vector2 size, out UIText title, Sprite? picture = null, bool open = true)
    {
        var modal = UIFactory.ModalPanel(canvas, name, picture ?? GameArt.Get("card"), size, open: open);
        var card = modal.Card!;
        var band = UIFactory.Stretch(card, "TitleBand");
        var rt = band.EnsureRect();
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.OffsetMin = new Vector2(CloseSize + 50f, 0f);
        rt.OffsetMax = new Vector2(-(CloseSize + 50f), 0f);
        rt.AnchoredPosition = new Vector2(0f, -BandTop);
        rt.Size = new Vector2(0f, BandHeight);
        title = Headline(UIFactory.Text(band, "Title", "", 64f, Title));
        title.Bold = true;
        title.ShrinkToFit = true;
        return modal;
    }

    /// <summary>Body text (sentences and paragraphs) in the lighter weight; titles, buttons and numbers keep the bold default.</summary>
    public static UIText Prose(UIText text)
    {
        text.Bold = false;
        return text;
    }

    /// <summary>The look of titles and numbers: a dark rim and a deeper shadow; body text stays plain.</summary>
    public static UIText Headline(UIText text, float rim = 5f)
    {
        text.Outline = new Color(0.1f, 0.05f, 0.2f, 0.9f);
        text.OutlineWidth = rim;
        text.Shadow = new Color(0.02f, 0f, 0.08f, 0.55f);
        text.ShadowOffset = new Vector2(0f, -(rim + 4f));
        return text;
    }

    /// <summary>The round close control at the top right of a card's band.</summary>
    public static UIButton Close(UIModal modal, Action onClose) => Close(modal.Card!, onClose);

    /// <summary>The same control on a card object; every card of the game closes from this one place.</summary>
    public static UIButton Close(GameObject card, Action onClose)
    {
        var b = UIFactory.Button(card, "Close", ScreenIcons.Close, null, onClose);
        // Centred on the band, so it stands a little proud of it.
        b.GameObject.Place(Anchors.TopRight, new Vector2(-36f, -(BandTop + ((BandHeight - CloseSize) / 2f))), new Vector2(CloseSize, CloseSize));
        return b;
    }

    public static UIButton Gold(GameObject parent, string name, string label, Action? onClick) =>
        Styled(parent, name, GameArt.Get("button_gold"), label, onClick, GoldInk, false);

    public static UIButton Plain(GameObject parent, string name, string label, Action? onClick) =>
        Styled(parent, name, GameArt.Get("button_plain"), label, onClick, Body, true);

    public static UIImage Icon(GameObject parent, string name, Sprite sprite, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var icon = UIFactory.Image(parent, name, sprite);
        icon.PreserveAspect = true;
        icon.GameObject.Place(anchor, pos, size);
        return icon;
    }

    public static UIText Label(GameObject parent, string name, string text, float size, Vector2 anchor, Vector2 pos, Vector2 box, TextAlign align = TextAlign.Center, Color? color = null)
    {
        var t = UIFactory.Text(parent, name, text, size, color ?? Body, align);
        t.GameObject.Place(anchor, pos, box);
        return t;
    }

    private static UIButton Styled(GameObject parent, string name, Sprite sprite, string label, Action? onClick, Color ink, bool shadow)
    {
        var b = UIFactory.Button(parent, name, sprite, label, onClick);
        if (b.GameObject.Transform.Find("Label")?.GameObject.GetComponent<UIText>() is { } text)
        {
            text.Color = ink;
            text.Bold = true;
            text.ShrinkToFit = true;
            if (!shadow)
            {
                text.Shadow = null;
            }
        }
        return b;
    }
}
