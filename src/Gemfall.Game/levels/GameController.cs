using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>The rules of one level: goal, limit, score and stars.</summary>
public sealed class GameController : Behaviour
{
    public int score;

    public void increaseScore() => score += 10;

    public void increaseCollectItem()
    {
    }

    public void increaseCollectGem(string tagColor, string tagForm)
    {
        _ = tagColor;
        _ = tagForm;
    }

    public void decrementStep()
    {
    }
}
