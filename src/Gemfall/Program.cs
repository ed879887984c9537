namespace Gemfall.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine($"{Gemfall.Game.GameInfo.Title} {Gemfall.Game.GameInfo.Version}");
        return args.Length == 0 ? 0 : 2;
    }
}
