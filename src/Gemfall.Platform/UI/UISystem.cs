namespace Gemfall.Platform;

/// <summary>
/// The interface under the object named "Canvas": layout on the 1080 x 1920 reference, presses
/// routed to buttons and modal panels before the world sees them, and drawing.
/// </summary>
public sealed class UISystem
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    private readonly Engine engine;

    internal UISystem(Engine engine)
    {
        this.engine = engine;
    }

    /// <summary>Routes this frame's press to the interface; runs before the world's handlers.</summary>
    internal void ProcessInput()
    {
        _ = engine;
    }

    internal void Draw(IDrawBackend backend, Rect viewport)
    {
    }
}
