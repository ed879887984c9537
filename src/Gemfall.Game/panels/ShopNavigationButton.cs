using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// The shop's two pages and the arrows between them. The arrow that leads nowhere is drawn
/// half transparent; it stays pressable, and a press on it changes nothing.
/// </summary>
public sealed class ShopNavigationButton : Behaviour
{
    public const int SpellsPage = 1;

    /// <summary>Hearts and the advert for crystals.</summary>
    public const int HeartsPage = 2;

    private const float Dim = 0.5f;

    public GameObject? pack1;
    public GameObject? pack2;
    public UIButton? btnPrev;
    public UIButton? btnNext;
    public UIText? titleText;

    /// <summary>"1 / 2" under the pages; not needed for the switching itself.</summary>
    public UIText? pageText;

    private int currentPack;

    // The page the shop opens on: the card that sent the player here may ask for the hearts.
    private int firstPack = SpellsPage;

    /// <summary>The page shown: 1 or 2 (0 before the first frame).</summary>
    public int CurrentPack => currentPack;

    public override void Start() => ShowPack(firstPack);

    /// <summary>Shows that page at once, or on the first frame when the shop has not started yet.</summary>
    public void ShowPage(int page)
    {
        page = page == HeartsPage ? HeartsPage : SpellsPage;
        if (Started)
        {
            ShowPack(page);
        }
        else
        {
            firstPack = page;
        }
    }

    public void NextLevelPack()
    {
        if (currentPack == 1)
        {
            ShowPack(2);
        }
    }

    public void PrevLevelPack()
    {
        if (currentPack == 2)
        {
            ShowPack(1);
        }
    }

    private void ShowPack(int pack)
    {
        if (titleText is not null)
        {
            titleText.Text = Lang.instance?.getString(pack == 1 ? "buff" : "srystal_shop") ?? "";
        }
        pack1?.SetActive(pack == 1);
        pack2?.SetActive(pack == 2);
        Tint(btnPrev, pack == 1 ? Dim : 1f);
        Tint(btnNext, pack == 2 ? Dim : 1f);
        if (pageText is not null)
        {
            pageText.Text = pack == 1 ? "1 / 2" : "2 / 2";
        }
        currentPack = pack;
    }

    private static void Tint(UIButton? button, float alpha)
    {
        if (button?.GetComponent<UIImage>() is { } image)
        {
            image.Color = Color.White.WithAlpha(alpha);
        }
    }
}
