namespace Gemfall.Platform;

/// <summary>
/// A reference to an object or component that reads as absent once its object is destroyed,
/// so a field can hold a gem that a line or a scene change may remove.
/// </summary>
public readonly struct Handle<T>
    where T : class
{
    private readonly T? target;

    // A renewed tree (see Template) is the same object under a new number: the handle was to the old one.
    private readonly long sequence;

    public Handle(T? target)
    {
        this.target = target;
        sequence = target switch
        {
            GameObject g => g.Sequence,
            Component c => c.Sequence,
            _ => 0,
        };
    }

    public static Handle<T> None => default;

    /// <summary>The target, or null when there is none or it has been destroyed.</summary>
    public T? Value => target is null || IsGone(target) || Renewed(target) ? null : target;

    public bool HasValue => Value is not null;

    public static implicit operator Handle<T>(T? target) => new(target);

    private bool Renewed(T t) => t switch
    {
        GameObject g => g.Sequence != sequence,
        Component c => c.Sequence != sequence,
        _ => false,
    };

    private static bool IsGone(T t) => t switch
    {
        GameObject g => g.IsDestroyed,
        Component c => c.IsDestroyed || (c.IsAttached && c.GameObject.IsDestroyed),
        _ => false,
    };
}
