namespace Gemfall.Game;

/// <summary>How wide the game's picture and sound work spreads.</summary>
public static class Workers
{
    /// <summary>
    /// All cores but one: the game thread keeps one for itself, so a window starting or a frame
    /// being drawn never waits behind art made ahead.
    /// </summary>
    public static ParallelOptions Options { get; } = new() { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) };
}
