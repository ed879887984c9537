using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>Shows the crystal count, and follows it when a purchase or a reward changes it.</summary>
public sealed class CrystalPanel : Behaviour
{
    public UIText? crystalAmount;

    private readonly StockLabel label = new();

    public override void Start() => label.Show(crystalAmount, GameManager.instance?.crystal);

    // A purchase in the shop over this screen must not leave a stale count behind it.
    public override void Update() => label.Show(crystalAmount, GameManager.instance?.crystal);

    public void touchPanel()
    {
    }
}

/// <summary>Writes a count into a text only when it changed, so an unchanged frame allocates nothing.</summary>
internal sealed class StockLabel
{
    private int? shown;

    public void Show(UIText? text, int? value)
    {
        if (text is null || value is not { } v || v == shown)
        {
            return;
        }
        shown = v;
        text.Text = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
