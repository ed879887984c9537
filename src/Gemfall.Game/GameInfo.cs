namespace Gemfall.Game;

/// <summary>Names and versions the front end shows.</summary>
public static class GameInfo
{
    public const string Title = "Gemfall";

    public static string Version =>
        typeof(GameInfo).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
}
