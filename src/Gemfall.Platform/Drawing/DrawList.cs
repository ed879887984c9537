using System.Numerics;

namespace Gemfall.Platform;

/// <summary>
/// A frame's drawing, recorded instead of drawn. Two frames that record the same calls look the
/// same, so the host compares this frame's list with the last one drawn and, when nothing
/// changed, draws nothing at all. Recording keeps its storage between frames: no allocation once
/// the list has grown to a frame's size.
/// </summary>
public sealed partial class DrawList : IDrawBackend
{
    private readonly ITextMeasurer measurer;
    private Command[] commands = new Command[256];

    public DrawList(ITextMeasurer measurer)
    {
        this.measurer = measurer;
    }

    private enum Kind : byte
    {
        Clear,
        Sprite,
        Sliced,
        Fill,
        Text,
        PushClip,
        PopClip,
    }

    public int Count { get; private set; }

    public void Reset() => Count = 0;

    /// <summary>True when both lists hold the same calls with the same arguments.</summary>
    public bool SameAs(DrawList other)
    {
        if (other.Count != Count)
        {
            return false;
        }
        for (var i = 0; i < Count; i++)
        {
            if (!commands[i].SameAs(in other.commands[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Adds the sprites the list draws to a caller's list (with repeats).</summary>
    public void CollectSprites(List<Sprite> into)
    {
        for (var i = 0; i < Count; i++)
        {
            if (commands[i].Sprite is { } s)
            {
                into.Add(s);
            }
        }
    }

    /// <summary>Makes the recorded calls on a real backend, in order.</summary>
    public void Replay(IDrawBackend target)
    {
        for (var i = 0; i < Count; i++)
        {
            Replay(target, i);
        }
    }

    /// <summary>
    /// Makes the calls that can touch <paramref name="region"/> (and every clip call), in order;
    /// the list must have been measured (<see cref="Measure"/>) for the screen it is drawn on.
    /// </summary>
    public void ReplayWithin(IDrawBackend target, Rect region)
    {
        for (var i = 0; i < Count; i++)
        {
            var b = bounds[i];
            var clipCall = commands[i].Kind is Kind.PushClip or Kind.PopClip;
            if (clipCall || (b.X < region.XMax && region.X < b.XMax && b.Y < region.YMax && region.Y < b.YMax))
            {
                Replay(target, i);
            }
        }
    }

    private void Replay(IDrawBackend target, int i)
    {
        ref readonly var c = ref commands[i];
        switch (c.Kind)
        {
            case Kind.Clear:
                target.Clear(c.Color);
                break;
            case Kind.Sprite:
                target.DrawSprite(c.Sprite!, c.Rect, c.Point, c.Value, c.Color);
                break;
            case Kind.Sliced:
                target.DrawSliced(c.Sprite!, c.Rect, c.Value, c.Color);
                break;
            case Kind.Fill:
                target.FillRect(c.Rect, c.Color);
                break;
            case Kind.Text:
                target.DrawText(c.Text!, c.Point, c.Value, c.Color, c.Bold);
                break;
            case Kind.PushClip:
                target.PushClip(c.Rect);
                break;
            case Kind.PopClip:
                target.PopClip();
                break;
        }
    }

    public void Clear(Color color) => Add(new Command { Kind = Kind.Clear, Color = color });

    public void DrawSprite(Sprite sprite, Rect dest, Vector2 origin, float rotation, Color tint) =>
        Add(new Command { Kind = Kind.Sprite, Sprite = sprite, Rect = dest, Point = origin, Value = rotation, Color = tint });

    public void DrawSliced(Sprite sprite, Rect dest, float borderPixels, Color tint) =>
        Add(new Command { Kind = Kind.Sliced, Sprite = sprite, Rect = dest, Value = borderPixels, Color = tint });

    public void FillRect(Rect dest, Color color) => Add(new Command { Kind = Kind.Fill, Rect = dest, Color = color });

    public void DrawText(string text, Vector2 position, float size, Color color, bool bold) =>
        Add(new Command { Kind = Kind.Text, Text = text, Point = position, Value = size, Color = color, Bold = bold });

    public void PushClip(Rect area) => Add(new Command { Kind = Kind.PushClip, Rect = area });

    public void PopClip() => Add(new Command { Kind = Kind.PopClip });

    public float MeasureWidth(string text, float size, bool bold = false) => measurer.MeasureWidth(text, size, bold);

    public ITextMeasurer Widths => measurer.Widths;

    private void Add(in Command c)
    {
        if (Count == commands.Length)
        {
            Array.Resize(ref commands, commands.Length * 2);
        }
        commands[Count++] = c;
    }

    private struct Command
    {
        public Kind Kind;
        public bool Bold;
        public float Value;
        public Rect Rect;
        public Vector2 Point;
        public Color Color;
        public Sprite? Sprite;
        public string? Text;

        public readonly bool SameAs(in Command o) =>
            Kind == o.Kind && Bold == o.Bold && Value.Equals(o.Value) && Rect.Equals(o.Rect)
            && Point.Equals(o.Point) && Color.Equals(o.Color) && ReferenceEquals(Sprite, o.Sprite)
            && string.Equals(Text, o.Text, StringComparison.Ordinal);
    }
}
