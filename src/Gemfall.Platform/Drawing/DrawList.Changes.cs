using System.Numerics;
using System.Runtime.CompilerServices;

namespace Gemfall.Platform;

/// <summary>
/// Where two frames differ. A software GL pays for every pixel it fills, so the host keeps the
/// last frame in a picture of its own and redraws only the regions that changed: the places of
/// the calls that the other frame lacks, and of calls whose order among the others changed.
/// </summary>
public sealed partial class DrawList
{
    /// <summary>More regions than this are merged: each region replays the frame once.</summary>
    public const int MaxRegions = 6;

    /// <summary>Regions closer than this are one: the replay of a region costs more than a few pixels.</summary>
    private const float MergeSlack = 48f * 48f;

    // Per call: the window pixels it can touch (empty for clip calls and calls clipped away) and
    // the clip it is drawn in, both set by Measure.
    private Rect[] bounds = new Rect[256];
    private Rect[] clipOf = new Rect[256];

    // Scratch of the comparison, kept between frames so that it allocates nothing.
    private readonly Dictionary<Key, (int Head, int Tail)> byKey = [];
    private int[] nextSame = new int[256];
    private int[] partner = new int[256];
    private int[] tails = new int[256];
    private int[] before = new int[256];
    private bool[] kept = new bool[256];
    private bool[] matched = new bool[256];

    /// <summary>The window pixels call <paramref name="i"/> can touch, once measured; empty when it draws nothing.</summary>
    public Rect BoundsOf(int i) => bounds[i];

    /// <summary>Makes this list hold the same calls as <paramref name="other"/>.</summary>
    public void CopyFrom(DrawList other)
    {
        if (commands.Length < other.Count)
        {
            commands = new Command[other.commands.Length];
        }
        Array.Copy(other.commands, commands, other.Count);
        Count = other.Count;
    }

    /// <summary>
    /// Adds to <paramref name="into"/> the regions of <paramref name="screen"/> where this frame
    /// can look different from <paramref name="old"/>: at most <see cref="MaxRegions"/>, in whole
    /// pixels, none when the two draw the same. Both lists are measured on the way.
    /// </summary>
    public void ChangesSince(DrawList old, Rect screen, List<Rect> into)
    {
        into.Clear();
        old.Measure(screen);
        Measure(screen);
        Grow(Math.Max(Count, old.Count));

        // Each call of the old frame is matched with the first equal call of this one (same
        // arguments, same clip), in order, so repeated calls pair up one to one.
        byKey.Clear();
        for (var i = 0; i < old.Count; i++)
        {
            old.matched[i] = false;
            if (old.bounds[i].Width <= 0f)
            {
                continue;
            }
            var key = old.KeyAt(i);
            nextSame[i] = -1;
            if (byKey.TryGetValue(key, out var chain))
            {
                nextSame[chain.Tail] = i;
                byKey[key] = (chain.Head, i);
            }
            else
            {
                byKey[key] = (i, i);
            }
        }
        var pairs = 0;
        for (var j = 0; j < Count; j++)
        {
            partner[j] = -1;
            if (bounds[j].Width <= 0f)
            {
                continue;
            }
            var key = KeyAt(j);
            if (byKey.TryGetValue(key, out var chain) && chain.Head >= 0)
            {
                partner[j] = chain.Head;
                old.matched[chain.Head] = true;
                byKey[key] = (nextSame[chain.Head], chain.Tail);
                pairs++;
            }
            else
            {
                Add(into, bounds[j]);
            }
        }
        for (var i = 0; i < old.Count; i++)
        {
            if (!old.matched[i] && old.bounds[i].Width > 0f)
            {
                Add(into, old.bounds[i]);
            }
        }
        if (pairs > 0)
        {
            KeepLongestInOrder();
            for (var j = 0; j < Count; j++)
            {
                // A call drawn in another order among the others may now cover them, or be covered.
                if (partner[j] >= 0 && !kept[j])
                {
                    Add(into, bounds[j]);
                }
            }
        }
        Finish(into, screen);
    }

    /// <summary>Sets the bounds and clip of every call, as the backend will draw it inside <paramref name="screen"/>.</summary>
    public void Measure(Rect screen)
    {
        Grow(Count);
        Span<Rect> stack = stackalloc Rect[32];
        var depth = 0;
        var clip = screen;
        for (var i = 0; i < Count; i++)
        {
            ref readonly var c = ref commands[i];
            clipOf[i] = clip;
            bounds[i] = default;
            switch (c.Kind)
            {
                case Kind.PushClip:
                    if (depth < stack.Length)
                    {
                        stack[depth] = clip;
                    }
                    depth++;
                    clip = Intersect(clip, Outward(c.Rect));
                    break;
                case Kind.PopClip:
                    if (depth > 0)
                    {
                        depth--;
                        clip = depth < stack.Length ? stack[depth] : clip;
                    }
                    break;
                default:
                    bounds[i] = Intersect(clip, Outward(Extent(in c)));
                    break;
            }
        }
    }

    /// <summary>The pixels a drawing call can touch, before clipping, with a margin for filtering.</summary>
    private Rect Extent(in Command c)
    {
        const float pad = 2f;
        switch (c.Kind)
        {
            case Kind.Clear:
                return new Rect(float.MinValue / 4f, float.MinValue / 4f, float.MaxValue / 2f, float.MaxValue / 2f);
            case Kind.Sprite when c.Value != 0f:
            {
                // Turned about the origin, which lands on the rectangle's corner.
                var (sin, cos) = MathF.SinCos(c.Value * MathF.PI / 180f);
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                for (var k = 0; k < 4; k++)
                {
                    var px = ((k & 1) == 0 ? 0f : c.Rect.Width) - c.Point.X;
                    var py = ((k & 2) == 0 ? 0f : c.Rect.Height) - c.Point.Y;
                    var x = c.Rect.X + (px * cos) - (py * sin);
                    var y = c.Rect.Y + (px * sin) + (py * cos);
                    x0 = MathF.Min(x0, x);
                    y0 = MathF.Min(y0, y);
                    x1 = MathF.Max(x1, x);
                    y1 = MathF.Max(y1, y);
                }
                return new Rect(x0 - pad, y0 - pad, x1 - x0 + (2 * pad), y1 - y0 + (2 * pad));
            }
            case Kind.Sprite:
                return new Rect(c.Rect.X - c.Point.X - pad, c.Rect.Y - c.Point.Y - pad, c.Rect.Width + (2 * pad), c.Rect.Height + (2 * pad));
            case Kind.Text:
            {
                // Glyphs may reach a little past their advance and their line.
                var margin = (c.Value * 0.3f) + pad;
                var width = measurer.MeasureWidth(c.Text!, c.Value, c.Bold);
                return new Rect(c.Point.X - margin, c.Point.Y - margin, width + (2 * margin), c.Value + (2 * margin));
            }
            default:
                return new Rect(c.Rect.X - pad, c.Rect.Y - pad, c.Rect.Width + (2 * pad), c.Rect.Height + (2 * pad));
        }
    }

    /// <summary>
    /// Marks the matched calls that keep their order: the longest run of this frame's calls whose
    /// partners rise in the old frame (patience sorting). The rest changed places.
    /// </summary>
    private void KeepLongestInOrder()
    {
        var length = 0;
        for (var j = 0; j < Count; j++)
        {
            kept[j] = false;
            if (partner[j] < 0)
            {
                continue;
            }
            int lo = 0, hi = length;
            while (lo < hi)
            {
                var mid = (lo + hi) >> 1;
                if (partner[tails[mid]] < partner[j])
                {
                    lo = mid + 1;
                }
                else
                {
                    hi = mid;
                }
            }
            before[j] = lo > 0 ? tails[lo - 1] : -1;
            tails[lo] = j;
            length = Math.Max(length, lo + 1);
        }
        for (var j = length > 0 ? tails[length - 1] : -1; j >= 0; j = before[j])
        {
            kept[j] = true;
        }
    }

    /// <summary>Adds a region, merging it with any it overlaps or nearly touches.</summary>
    private static void Add(List<Rect> regions, Rect r)
    {
        for (var i = 0; i < regions.Count; i++)
        {
            var u = Union(regions[i], r);
            if (Area(u) <= Area(regions[i]) + Area(r) + MergeSlack)
            {
                regions.RemoveAt(i);
                Add(regions, u);
                return;
            }
        }
        regions.Add(r);
    }

    /// <summary>Fewer regions than the cap, each in whole pixels within the screen.</summary>
    private static void Finish(List<Rect> regions, Rect screen)
    {
        while (regions.Count > MaxRegions)
        {
            // The two whose union wastes the fewest pixels.
            int a = 0, b = 1;
            var best = float.MaxValue;
            for (var i = 0; i < regions.Count; i++)
            {
                for (var k = i + 1; k < regions.Count; k++)
                {
                    var waste = Area(Union(regions[i], regions[k])) - Area(regions[i]) - Area(regions[k]);
                    if (waste < best)
                    {
                        (best, a, b) = (waste, i, k);
                    }
                }
            }
            var u = Union(regions[a], regions[b]);
            regions.RemoveAt(b);
            regions.RemoveAt(a);
            Add(regions, u);
        }
        for (var i = regions.Count - 1; i >= 0; i--)
        {
            var r = Intersect(Outward(regions[i]), screen);
            if (r.Width <= 0f || r.Height <= 0f)
            {
                regions.RemoveAt(i);
            }
            else
            {
                regions[i] = r;
            }
        }
    }

    private void Grow(int count)
    {
        if (bounds.Length >= count)
        {
            return;
        }
        var n = Math.Max(count, bounds.Length * 2);
        Array.Resize(ref bounds, n);
        Array.Resize(ref clipOf, n);
        Array.Resize(ref nextSame, n);
        Array.Resize(ref partner, n);
        Array.Resize(ref tails, n);
        Array.Resize(ref before, n);
        Array.Resize(ref kept, n);
        Array.Resize(ref matched, n);
    }

    private Key KeyAt(int i) => new(commands[i], clipOf[i]);

    private static Rect Outward(Rect r)
    {
        var x0 = MathF.Floor(r.X);
        var y0 = MathF.Floor(r.Y);
        return new Rect(x0, y0, MathF.Ceiling(r.XMax) - x0, MathF.Ceiling(r.YMax) - y0);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.XMax, b.XMax);
        var y1 = MathF.Min(a.YMax, b.YMax);
        return x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : default;
    }

    private static Rect Union(Rect a, Rect b)
    {
        var x0 = MathF.Min(a.X, b.X);
        var y0 = MathF.Min(a.Y, b.Y);
        return new Rect(x0, y0, MathF.Max(a.XMax, b.XMax) - x0, MathF.Max(a.YMax, b.YMax) - y0);
    }

    private static float Area(Rect r) => r.Width * r.Height;

    /// <summary>A call with the clip it is drawn in: equal keys draw the same pixels.</summary>
    private readonly struct Key(Command command, Rect clip) : IEquatable<Key>
    {
        private readonly Command command = command;
        private readonly Rect clip = clip;

        public bool Equals(Key other) => command.SameAs(in other.command) && clip.Equals(other.clip);

        public override bool Equals(object? obj) => obj is Key k && Equals(k);

        public override int GetHashCode() => HashCode.Combine(
            command.Kind,
            command.Rect,
            command.Point,
            command.Color,
            command.Value,
            command.Sprite is null ? 0 : RuntimeHelpers.GetHashCode(command.Sprite),
            command.Text is null ? 0 : string.GetHashCode(command.Text, StringComparison.Ordinal),
            clip);
    }
}
