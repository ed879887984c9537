namespace Gemfall.Platform;

/// <summary>
/// A reference to an object or component that reads as absent once its object is destroyed,
/// so a field can hold a gem that a line or a scene change may remove.
/// </summary>
public readonly struct Handle<T>
    where T : class
{
    private readonly T? target;

    public Handle(T? target)
    {
        this.target = target;
    }

    public static Handle<T> None => default;

    /// <summary>The target, or null when there is none or it has been destroyed.</summary>
    public T? Value => target is null || IsGone(target) ? null : target;

    public bool HasValue => Value is not null;

    public static implicit operator Handle<T>(T? target) => new(target);

    private static bool IsGone(T t) => t switch
    {
        GameObject g => g.IsDestroyed,
        Component c => c.IsDestroyed || (c.IsAttached && c.GameObject.IsDestroyed),
        _ => false,
    };
}
