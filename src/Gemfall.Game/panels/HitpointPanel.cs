using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>Shows the heart count, and follows it when a purchase or a reward changes it.</summary>
public sealed class HitpointPanel : Behaviour
{
    public UIText? heartAmount;

    private readonly StockLabel label = new();

    public override void Start() => label.Show(heartAmount, GameManager.instance?.heart);

    public override void Update() => label.Show(heartAmount, GameManager.instance?.heart);

    public void touchPanel()
    {
    }
}
